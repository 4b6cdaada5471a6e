using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>What the desktop world can build, and the scene it opens on.</summary>
public static class ClientContent
{
    /// <summary>The scene the window opens on: the start-up scene, which signs in and opens the menu.</summary>
    public const string FirstScene = FrontendScenes.Startup;

    public static GameContent Create()
    {
        var content = new GameContent();
        DemoScene.Register(content);
        DemoLevel.Register(content);
        TestLevels.Register(content, realSoldiers: true);
        Showcase.Register(content);
        HitZoneShowcase.Register(content);
        ReportPreview.Register(content);
        Maps.RegisterPreviews(content);
        LevelScenes.Register(content);
        FrontendScenes.Register(content);
        return content;
    }
}
