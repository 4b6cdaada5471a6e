using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>What a bot's world can build: the game's level scenes and the scenes a match leads to.</summary>
public static class BotContent
{
    public static GameContent Create()
    {
        var content = new GameContent();
        LevelScenes.Register(content);
        FrontendScenes.Register(content);
        return content;
    }
}
