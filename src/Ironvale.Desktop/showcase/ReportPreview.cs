using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>
/// The start-up screen that, once signed in, opens the after-action report of a sample match (a victory
/// with 7 kills and 3 deaths) instead of the menu: the report's awards and their save, for pictures.
/// </summary>
public static class ReportPreview
{
    public const string SceneName = "ReportPreview";

    public static void Register(GameContent content) => content.RegisterScene(SceneName, Build);

    private static void Build(World world)
    {
        FrontendScenes.BuildStartup(world);
        world.FindObjectOfType<InitScene>()!.nextScene = MatchReportUI.SceneName;
        MatchReport.Create(7, 3, "TDM", 1, 1);
    }
}
