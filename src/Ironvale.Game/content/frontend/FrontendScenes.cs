using Ironvale.Platform.UI;
using static Brennic.Ironvale.FrontendUi;

namespace Brennic.Ironvale;

/// <summary>
/// The start-up, menu and report scenes. Each stands in front of the village street at dusk, with its
/// screens on a 1280 × 720 canvas. The menu answers to two names: "Lobby", where the start-up and
/// the report go, and "MenuScene", where a level's network game manager goes.
/// </summary>
public static class FrontendScenes
{
    /// <summary>
    /// The names come from the components that own them, so registration and the nextScene and
    /// menuScene fields below use the same strings.
    /// </summary>
    public const string Startup = InitScene.SceneName;
    public const string Menu = MainMenu.SceneName;
    public const string MenuAlias = "MenuScene";
    public const string Report = MatchReportUI.SceneName;

    public static void Register(GameContent content)
    {
        content.RegisterScene(Startup, BuildStartup);
        content.RegisterScene(Menu, MenuLayout.Build);
        content.RegisterScene(MenuAlias, MenuLayout.Build);
        content.RegisterScene(Report, BuildReport);
    }

    /// <summary>The village behind every front-end screen, and the camera that looks at it.</summary>
    internal static void Backdrop(World world) => DemoScene.Build(world);

    /// <summary>The title in the top-left corner.</summary>
    internal static void Title(GameObject canvas, float x, float y, TextAnchor alignment = TextAnchor.MiddleLeft, float w = 560)
    {
        Label(canvas, "GameTitle", x, y, w, 72, "IRONVALE", 64, Khaki, alignment, bold: true);
        Label(canvas, "GameSubtitle", x + 4, y - 28, w, 28, "WESTERN FRONT  -  1944", 18, Brass, alignment, bold: true);
    }

    public static void BuildStartup(World world)
    {
        Backdrop(world);
        var canvas = FrontendUi.Canvas(world, "StartupCanvas");
        Box(canvas, "Shade", 0, 0, 1280, 250, new Color(0.05f, 0.05f, 0.03f, 0.45f));
        Box(canvas, "TitleShade", 380, 372, 520, 130, new Color(0.06f, 0.06f, 0.04f, 0.55f));
        Title(canvas, 0, 420, TextAnchor.MiddleCenter, 1280);

        var status = Frame(canvas, "Status", 440, 150, 400, 110);
        Label(status, "Heading", 20, 60, 360, 34, "REPORTING FOR DUTY", 22, Khaki, TextAnchor.MiddleCenter, bold: true);
        var dots = status.AddComponent<StatusDots>();
        dots.label = Label(status, "Line", 20, 18, 360, 34, "", 18, Dim, TextAnchor.MiddleCenter);
        dots.message = "Signing in to headquarters";

        var error = Frame(canvas, "ErrorMessage", 370, 60, 540, 230, "SIGN-IN FAILED");
        error.GetComponent<Image>()!.color = new Color(0.07f, 0.08f, 0.05f, 1f);
        error.transform.Find("HeaderBand")!.gameObject.GetComponent<Image>()!.color = ButtonDanger;
        var summary = Label(error, "Body", 24, 130, 492, 44, "Headquarters could not be reached.", 20, Khaki, TextAnchor.MiddleLeft);
        var advice = Label(error, "Hint", 24, 72, 492, 58, "Check your connection and start the game again.", 16, Dim, TextAnchor.UpperLeft);

        var init = new GameObject(world, "InitScene").AddComponent<InitScene>();
        Button(error, "RetryButton", 24, 18, 240, 50, "RETRY", init.BtnRetry, ButtonAccent);
        Button(error, "QuitButton", 276, 18, 240, 50, "QUIT GAME", init.BtnQuit, ButtonDanger);
        init.errorMessage = error;
        init.errorSummary = summary;
        init.errorAdvice = advice;
        init.nextScene = Menu;
    }

    public static void BuildReport(World world)
    {
        Backdrop(world);
        var canvas = FrontendUi.Canvas(world, "ReportCanvas");
        var ui = canvas.AddComponent<MatchReportUI>();
        ui.menuScene = Menu;
        ui.levelDatas = ShopCatalogue.Levels.ToList();

        var card = Frame(canvas, "Report", 290, 70, 700, 560);
        Label(card, "Caption", 0, 490, 700, 30, "AFTER-ACTION REPORT", 18, Brass, TextAnchor.MiddleCenter, bold: true);
        // 60 keeps the longest title (CONNECTION LOST) inside the card.
        ui.resultTitle = Label(card, "ResultTitle", 0, 410, 700, 80, "", 60, Khaki, TextAnchor.MiddleCenter, bold: true);
        ui.gamemode = Label(card, "GameMode", 0, 370, 700, 36, "", 22, Dim, TextAnchor.MiddleCenter, bold: true);
        Box(card, "Divider", 60, 350, 580, 2, new Color(0.84f, 0.67f, 0.3f, 0.6f));

        var stats = Box(card, "Stats", 60, 210, 580, 124, new Color(0.06f, 0.07f, 0.04f, 0.6f));
        ui.kill = Label(stats, "Kill", 24, 66, 260, 44, "", 30, Khaki, bold: true);
        ui.death = Label(stats, "Death", 24, 16, 260, 44, "", 30, Khaki, bold: true);
        ui.xp = Label(stats, "Xp", 300, 66, 256, 44, "", 30, Brass, TextAnchor.MiddleRight, bold: true);
        ui.money = Label(stats, "Money", 300, 16, 256, 44, "", 30, Brass, TextAnchor.MiddleRight, bold: true);

        var badge = Box(card, "LevelBadge", 60, 120, 64, 64, Brass);
        badge.GetComponent<Image>()!.sprite = ShopCatalogue.LevelBadges[0];
        ui.levelBadge = badge.GetComponent<Image>();
        ui.playerLevel = Label(card, "PlayerLevel", 140, 152, 500, 30, "RANK PROGRESS", 18, Dim, bold: true);
        ui.xpSlider = FrontendUi.Slider(card, "XpSlider", 140, 124, 500, 0, 1000);
        ui.xpSlider.interactable = false;
        ui.xpSlider.handleRect!.gameObject.SetActive(false);

        ui.saveStatus = Label(card, "SaveStatus", 60, 90, 580, 26, "", 16, Dim, TextAnchor.MiddleCenter, bold: true);
        Button(card, "MenuButton", 230, 24, 240, 56, "MAIN MENU", ui.BtnMenu, ButtonAccent, 22);

        var overlay = Box(canvas, "LoadingOverlay", 0, 0, 1280, 720, new Color(0.04f, 0.04f, 0.03f, 0.8f), takesPointer: true);
        Label(overlay, "Text", 0, 330, 1280, 60, "RETURNING TO HEADQUARTERS", 30, Khaki, TextAnchor.MiddleCenter, bold: true);
        ui.loadingOverlay = overlay;
    }
}
