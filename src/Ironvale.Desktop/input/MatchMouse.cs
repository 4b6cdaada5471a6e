using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// Who has the mouse during a match, decided once a frame before the input reaches the world. The
/// mouse looks around only while the player has a soldier, nothing is asked of them (pause panel,
/// leave question) and the match is not over; otherwise it is free to press buttons. A click on the
/// open world takes it (the click is not a shot), a new soldier takes it by itself in the
/// keyboard-and-mouse scheme, and Escape (or the pause key) gives it back and opens the pause panel (or resumes).
/// Outside a level there is no match, so nothing here holds the mouse.
/// </summary>
public sealed class MatchMouse
{
    private readonly IMouseLock mouse;
    private readonly List<UIHit> hits = new();
    private bool swallowLeft;
    private bool hadSoldier;

    public MatchMouse(IMouseLock mouse) => this.mouse = mouse;

    /// <summary>Applies this frame's Escape and clicks; <paramref name="s"/> is updated to what the world should see.</summary>
    public void Update(World world, InputState s) => world.Run(() => Decide(world, s));

    private void Decide(World world, InputState s)
    {
        var pause = world.FindObjectOfType<PauseMenu>();
        var ui = world.GetSystem<UISystem>();
        if (pause == null)
        {
            Release(s);
            hadSoldier = false;
            swallowLeft = false;
            return;
        }
        var hud = NetworkGameManager.Instance?.PlayerHUD;
        var rules = GameMode.Instance;
        bool soldier = hud != null && hud.gameObject.activeInHierarchy;
        // A room that is gone has nothing to look at either: its panel needs the pointer.
        bool over = rules != null && (rules.MatchOver || rules.ConnectionLost);
        bool typing = ui.selected is InputField { isFocused: true };
        bool desktopScheme = world.FindSystem<DesktopControls>() is not { touchScheme: true };

        // Escape always pauses (it is the key that frees the mouse); the player may bind another as well.
        bool pauseKey = s.WasPressed(KeyboardKey.Escape) || KeyMap.Pressed(s, KeyBindings.Get(world.Settings, DesktopAction.Pause));
        if (pauseKey && !typing)
        {
            if (pause.IsOpen) pause.BtnResume();
            else if (pause.overlay is { IsAskingToLeave: true }) pause.overlay.BtnStay();
            else pause.Open();
        }
        bool asked = pause.IsOpen || pause.overlay is { IsAskingToLeave: true };
        bool mayLook = soldier && !asked && !over;
        bool resumed = pause.TakeResume();
        bool spawned = soldier && !hadSoldier;
        hadSoldier = soldier;

        // A finger on the screen is the touch layout's: the mouse lets go.
        if (!mayLook || InputFeeder.RealTouches(s).Any()) Release(s);
        else if (!s.MouseCaptured && s.WindowFocused
                 && (resumed || (spawned && desktopScheme) || (s.LeftPressed && OnWorld(ui, hud!, s))))
        {
            mouse.CaptureMouse();
            s.MouseCaptured = true;
            // The click that took the mouse (or pressed SPAWN) is not a shot, however long it is held.
            swallowLeft = s.LeftDown || s.LeftPressed;
        }
        if (swallowLeft)
        {
            if (!s.LeftDown) swallowLeft = false;
            s.LeftPressed = s.LeftDown = s.LeftReleased = false;
        }
    }

    /// <summary>Nothing but the HUD's own invisible touch panels is under the pointer: the click is on the world.</summary>
    private bool OnWorld(UISystem ui, PlayerHUD hud, InputState s)
    {
        ui.RaycastAll(s.MousePosition, hits);
        foreach (var h in hits)
            if (!hud.IsTouchPanel(h.gameObject)) return false;
        return true;
    }

    private void Release(InputState s)
    {
        if (!mouse.MouseCaptured && !s.MouseCaptured) return;
        mouse.ReleaseMouse();
        s.MouseCaptured = false;
    }
}
