using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Ironvale.Desktop.Tests;

/// <summary>
/// The mouse in a match, as the program hands each frame's window input to the world: clicks on the
/// world, Escape, the pause panel and the leave question, and the switch between the schemes.
/// </summary>
public sealed class MatchMouseTests : IDisposable
{
    private sealed class FakeMouse : IMouseLock
    {
        public bool MouseCaptured { get; private set; }
        public void CaptureMouse() => MouseCaptured = true;
        public void ReleaseMouse() => MouseCaptured = false;
    }

    private static readonly Vector2 WorldMiddle = new(640, 360);
    // Layout units of a 1280 × 720 window, y up: the pause panel's LEAVE, the question's STAY and LEAVE,
    // and the overlay's own LEAVE in the top-right corner.
    private static readonly Vector2 PauseLeave = new(640, 278);
    private static readonly Vector2 PauseOptions = new(640, 342);
    private static readonly Vector2 OptionsBack = new(357, 170);
    private static readonly Vector2 Stay = new(545, 300);
    private static readonly Vector2 ConfirmLeave = new(735, 300);
    private static readonly Vector2 OverlayLeave = new(1190, 680);

    private readonly World world;
    private readonly FakeMouse mouse = new();
    private readonly MatchMouse matchMouse;
    private readonly InputFeeder feeder = new();
    private readonly DesktopControls controls;
    private int shots;

    public MatchMouseTests()
    {
        var content = new GameContent();
        TestLevels.Register(content);
        content.RegisterScene("MenuScene", w => w.CreateObject("menu"));
        world = new World(content, seed: 5);
        controls = world.AddSystem(new DesktopControls());
        world.GetSystem<InputSystem>();
        world.GetSystem<UISystem>();
        matchMouse = new MatchMouse(mouse);
        world.LoadSceneImmediate(TestLevels.TeamDeathmatch);
        Frame(Input());
        world.Run(() => Hud.OnFireBtnPressed += () => shots++);
    }

    public void Dispose() => world.Dispose();

    private PlayerHUD Hud => world.FindObjectOfType<NetworkGameManager>()!.PlayerHUD!;

    private PauseMenu Pause => world.FindObjectOfType<PauseMenu>()!;

    private LevelUI Overlay => world.FindObjectOfType<LevelUI>()!;

    private InputState Input(Vector2? at = null)
        => new() { WindowFocused = true, MouseCaptured = mouse.MouseCaptured, ScreenWidth = 1280, ScreenHeight = 720, MousePosition = at ?? WorldMiddle };

    private void Frame(InputState s)
    {
        matchMouse.Update(world, s);
        feeder.Feed(s, world.GetSystem<InputSystem>(), controls);
        world.Step(1f / 60f);
    }

    private void Click(Vector2 at)
    {
        var press = Input(at);
        press.LeftDown = press.LeftPressed = true;
        Frame(press);
        var release = Input(at);
        release.LeftReleased = true;
        Frame(release);
    }

    private void Key(KeyboardKey key)
    {
        var s = Input();
        s.KeysDown.Add(key);
        s.KeysPressed.Add(key);
        Frame(s);
        Frame(Input());
    }

    /// <summary>The soldier is in: the manager turns the HUD on, as a spawn does.</summary>
    private void Spawn()
    {
        world.Run(() => NetworkGameManager.Instance!.EnablePlayerHUD(true));
        Frame(Input());
    }

    [Fact]
    public void A_new_soldier_takes_the_mouse_and_a_click_on_the_world_takes_it_back_without_a_shot()
    {
        Assert.False(mouse.MouseCaptured);
        Spawn();
        Assert.True(mouse.MouseCaptured);
        // The touch panels hide with the sticks, so nothing invisible covers the world.
        Assert.False(Hud.touchControls!.activeSelf);

        world.Run(() => mouse.ReleaseMouse());
        Click(WorldMiddle);
        Assert.True(mouse.MouseCaptured);
        Assert.Equal(0, shots);
        Assert.False(Hud.IsFire);
        // Once captured, a click fires.
        Click(WorldMiddle);
        Assert.Equal(1, shots);
    }

    [Fact]
    public void A_click_on_a_button_presses_it_and_leaves_the_mouse_free()
    {
        Spawn();
        mouse.ReleaseMouse();
        Click(OverlayLeave);
        Assert.False(mouse.MouseCaptured);
        // Mid-match, the leave button asks first.
        Assert.True(Overlay.IsAskingToLeave);
        Assert.Equal(TestLevels.TeamDeathmatch, world.activeSceneName);
        Click(Stay);
        Assert.False(Overlay.IsAskingToLeave);
        Assert.Equal(TestLevels.TeamDeathmatch, world.activeSceneName);
        Click(WorldMiddle);
        Assert.True(mouse.MouseCaptured);
    }

    [Fact]
    public void Escape_frees_the_mouse_and_pauses_and_a_second_escape_resumes()
    {
        Spawn();
        Key(KeyboardKey.Escape);
        Assert.True(Pause.IsOpen);
        Assert.False(mouse.MouseCaptured);
        // The panel's shade takes the click: the world behind it does not get the mouse.
        Click(new Vector2(200, 600));
        Assert.False(mouse.MouseCaptured);
        Assert.True(Pause.IsOpen);
        // OPTIONS opens the options page over the match, and its BACK returns to the panel.
        Click(PauseOptions);
        Assert.True(Pause.optionsPage!.activeSelf);
        Assert.False(Pause.panel!.activeSelf);
        Click(OptionsBack);
        Assert.True(Pause.panel.activeSelf);
        Key(KeyboardKey.Escape);
        Assert.False(Pause.IsOpen);
        Assert.True(mouse.MouseCaptured);
    }

    [Fact]
    public void Rebound_keys_fire_and_pause_through_the_window_input_and_escape_still_pauses()
    {
        world.Settings.SetString(KeyBindings.SettingsKey(DesktopAction.Fire), "F");
        world.Settings.SetString(KeyBindings.SettingsKey(DesktopAction.Pause), "P");
        Spawn();
        Assert.True(mouse.MouseCaptured);
        Click(WorldMiddle);
        Assert.Equal(0, shots);
        Key(KeyboardKey.F);
        Assert.Equal(1, shots);

        Key(KeyboardKey.P);
        Assert.True(Pause.IsOpen);
        Assert.False(mouse.MouseCaptured);
        Key(KeyboardKey.P);
        Assert.False(Pause.IsOpen);
        Key(KeyboardKey.Escape);
        Assert.True(Pause.IsOpen);
    }

    [Fact]
    public void Leaving_from_the_pause_panel_asks_then_takes_the_panel_and_the_mouse_with_the_match()
    {
        // Also without a soldier: Escape pauses in every match.
        Key(KeyboardKey.Escape);
        Assert.True(Pause.IsOpen);
        Click(PauseLeave);
        Assert.False(Pause.IsOpen);
        Assert.True(Overlay.IsAskingToLeave);
        Click(ConfirmLeave);
        for (int i = 0; i < 3 && world.activeSceneName != "MenuScene"; i++) Frame(Input());
        Assert.Equal("MenuScene", world.activeSceneName);
        // In the menu neither a click nor Escape belongs to a match any more.
        Click(WorldMiddle);
        Key(KeyboardKey.Escape);
        Assert.False(mouse.MouseCaptured);
        Assert.Null(world.FindObjectOfType<PauseMenu>());
    }

    [Fact]
    public void A_finger_brings_the_touch_layout_back_and_a_key_puts_it_away()
    {
        Spawn();
        Assert.False(Hud.touchControls!.activeSelf);
        var touch = Input(new Vector2(900, 50));
        touch.Touches.Add(new TouchPoint(1, new Vector2(300, 200)));
        Frame(touch);
        Frame(Input());
        Assert.True(Hud.touchControls.activeSelf);
        Assert.True(controls.touchScheme);
        Key(KeyboardKey.W);
        Assert.False(controls.touchScheme);
        Assert.False(Hud.touchControls.activeSelf);
    }

    [Fact]
    public void The_mouse_is_free_while_there_is_no_soldier()
    {
        Spawn();
        Assert.True(mouse.MouseCaptured);
        world.Run(() => NetworkGameManager.Instance!.EnablePlayerHUD(false));
        Frame(Input());
        Assert.False(mouse.MouseCaptured);
        Click(WorldMiddle);
        Assert.False(mouse.MouseCaptured);
    }
}
