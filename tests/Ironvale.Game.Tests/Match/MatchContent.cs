using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Match;

/// <summary>The test levels and stand-ins for the scenes that follow a level.</summary>
public static class MatchContent
{
    public const string ScriptedLevel = "ScriptedLevel";
    public const string ShotPath = "Test/Shot";
    public const string ProbeLevel = "ProbeLevel";

    public static GameContent Create()
    {
        var content = new GameContent();
        TestLevels.Register(content);
        content.RegisterScene("MenuScene", w => w.CreateObject("Menu"));
        content.RegisterScene("MatchReport", w => w.CreateObject("Report"));
        content.RegisterScene(ScriptedLevel, w => TestLevels.BuildLevel(w, go => go.AddComponent<ScriptedRules>()));
        content.RegisterScene(ProbeLevel, w => TestLevels.BuildLevel(w, go => go.AddComponent<TdmProbe>()));
        content.RegisterTemplate(ShotPath, go => go.AddComponent<InitRecorder>());
        ModeProbes.Register(content);
        return content;
    }
}
