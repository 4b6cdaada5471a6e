using Ironvale.Platform.UI;
using static Brennic.Ironvale.FrontendUi;

namespace Brennic.Ironvale;

/// <summary>
/// What a level shows over everything else when play stops for a moment: the pause panel with its
/// options page, and the question the leave button asks while a match is being played.
/// </summary>
internal static class PauseLayout
{
    public static PauseMenu Build(World world, LevelUI overlay)
    {
        var canvas = new GameObject(world, "PauseCanvas");
        canvas.AddComponent<Canvas>().sortingOrder = 30;
        canvas.AddComponent<UIRect>().Stretch();
        var pause = canvas.AddComponent<PauseMenu>();
        pause.overlay = overlay;

        var panel = Shade(canvas, "PausePanel");
        var box = Centred(Frame(panel, "Box", 0, 0, 300, 300, "PAUSED"));
        Button(box, "ResumeButton", 20, 170, 260, 52, "RESUME", pause.BtnResume, ButtonAccent);
        Button(box, "OptionsButton", 20, 106, 260, 52, "OPTIONS", pause.BtnOptions);
        Button(box, "LeaveButton", 20, 42, 260, 52, "LEAVE", pause.BtnLeave, ButtonDanger);
        pause.panel = panel;

        var page = Shade(canvas, "PauseOptions");
        Centred(OptionsLayout.Build(page, 0, 0, pause.OptionsClosed));
        pause.optionsPage = page;
        panel.SetActive(false);
        page.SetActive(false);

        var confirm = Shade(canvas, "LeaveConfirm");
        var ask = Centred(Frame(confirm, "Box", 0, 0, 400, 220, "LEAVE THE MATCH?"));
        Label(ask, "Note", 20, 100, 360, 40, "Your kills so far still count.", 16, Dim, TextAnchor.MiddleCenter);
        Button(ask, "StayButton", 20, 24, 170, 52, "STAY", overlay.BtnStay, ButtonAccent);
        Button(ask, "ConfirmLeaveButton", 210, 24, 170, 52, "LEAVE", overlay.LeaveGame, ButtonDanger);
        overlay.leaveConfirm = confirm;
        confirm.SetActive(false);

        // No shade: nothing is left to play, and the level stays in view behind it.
        var lost = Centred(Frame(canvas, "ConnectionLost", 0, 0, 700, 250, LevelUI.ConnectionLostMessage));
        overlay.connectionLostReason = Label(lost, "Reason", 20, 142, 660, 44, "", 17, Khaki, TextAnchor.MiddleCenter);
        Label(lost, "Note", 20, 96, 660, 40, LevelUI.RetryNote, 15, Dim, TextAnchor.MiddleCenter);
        Button(lost, "RetryButton", 20, 24, 320, 52, "RETRY", overlay.BtnRetry, ButtonAccent);
        Button(lost, "LostLeaveButton", 360, 24, 320, 52, "LEAVE", overlay.LeaveGame, ButtonDanger);
        overlay.connectionLostPanel = lost;
        lost.SetActive(false);
        return pause;
    }

    /// <summary>Keeps a box in the middle of the screen whatever the window's shape.</summary>
    private static GameObject Centred(GameObject box)
    {
        var rect = box.GetComponent<UIRect>()!;
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, rect.sizeDelta, new Vector2(0.5f, 0.5f));
        return box;
    }

    /// <summary>A dimmed full screen that takes every click, so nothing under it is pressed by mistake.</summary>
    private static GameObject Shade(GameObject canvas, string name)
    {
        var shade = Box(canvas, name, 0, 0, 1280, 720, new Color(0.03f, 0.03f, 0.02f, 0.55f), takesPointer: true);
        shade.GetComponent<UIRect>()!.Stretch();
        return shade;
    }
}
