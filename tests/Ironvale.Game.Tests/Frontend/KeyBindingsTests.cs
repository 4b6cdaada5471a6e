using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Settings;

namespace Ironvale.Game.Tests.Frontend;

public class KeyBindingsTests
{
    /// <summary>Presses a key for one frame through the world's input, as the desktop program feeds it.</summary>
    private static void Tap(FrontFixture f, World w, Key key)
    {
        var input = w.GetSystem<InputSystem>();
        input.SetKey(key, true);
        f.Step();
        input.SetKey(key, false);
        f.Step();
    }

    [Fact]
    public void A_key_pressed_on_the_page_is_bound_on_save_and_the_controls_use_it_at_once()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        var controls = w.GetSystem<DesktopControls>();
        controls.active = true;
        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        var keys = options.keys!;
        w.Run(options.BtnKeys);
        Assert.True(options.keysPanel!.activeSelf);

        w.Run(() => keys.BtnBind(DesktopAction.Reload));
        Assert.Equal(KeyBindingsPage.PressAKey + "RELOAD", keys.message!.text);
        Tap(f, w, Key.T);
        Assert.Equal((new InputBinding(Key.T), "RELOAD: T"), (keys.bindings[(int)DesktopAction.Reload], keys.message.text));
        Assert.False(w.Settings.HasKey("Bind.Reload"));

        // Refused: another action's key, and the keys the game keeps; the binding stays as it was.
        foreach (var (key, refusal) in new[]
                 {
                     (Key.W, "KEY ALREADY USED BY FORWARD"), (Key.T, "KEY ALREADY USED BY RELOAD"),
                     (Key.F11, "F11 IS KEPT FOR FULLSCREEN"),
                 })
        {
            w.Run(() => keys.BtnBind(DesktopAction.Crouch));
            Tap(f, w, key);
            Assert.Equal((refusal, new InputBinding(Key.C)), (keys.message.text, keys.bindings[(int)DesktopAction.Crouch]));
        }
        // Escape while listening stops without a change.
        w.Run(() => keys.BtnBind(DesktopAction.Crouch));
        Tap(f, w, Key.Escape);
        Assert.Equal((null, new InputBinding(Key.C)), (keys.listening, keys.bindings[(int)DesktopAction.Crouch]));

        // Fire moves to a key; the freed left button can then aim.
        w.Run(() => keys.BtnBind(DesktopAction.Fire));
        Tap(f, w, Key.F);
        w.Run(() => keys.BtnBind(DesktopAction.Aim));
        var input = w.GetSystem<InputSystem>();
        input.SetPointerButton(PointerButton.Left, true);
        f.Step();
        input.SetPointerButton(PointerButton.Left, false);
        f.Step();
        Assert.Equal(InputBinding.Of(PointerButton.Left), keys.bindings[(int)DesktopAction.Aim]);

        w.Run(options.BtnKeysDone);
        w.Run(options.Save);
        Assert.Equal(("T", "F", "MouseLeft"), (w.Settings.GetString("Bind.Reload"), w.Settings.GetString("Bind.Fire"), w.Settings.GetString("Bind.Aim")));
        Assert.False(w.Settings.HasKey("Bind.Crouch")); // a default keeps no entry

        input.SetKey(Key.R, true);
        f.Step();
        Assert.False(controls.reloadPressed);
        input.SetKey(Key.R, false);
        input.SetKey(Key.T, true);
        f.Step();
        Assert.True(controls.reloadPressed);
        input.SetKey(Key.T, false);

        // Fire on F counts only while the mouse is captured, like the mouse buttons.
        input.SetKey(Key.F, true);
        f.Step();
        Assert.False(controls.fire);
        controls.mouseCaptured = true;
        f.Step();
        Assert.True(controls.fire);
        input.SetKey(Key.F, false);
        f.Step();

        // The page opens with what is stored, and DEFAULTS puts the game's keys back until SAVE.
        w.Run(menu.BtnBack);
        w.Run(menu.BtnOptions);
        Assert.Equal("T", keys.captions[(int)DesktopAction.Reload].text);
        w.Run(keys.BtnDefaults);
        w.Run(options.Save);
        Assert.DoesNotContain(w.Settings.Keys, k => k.StartsWith(KeyBindings.SettingsPrefix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("T", true)]
    [InlineData("MouseMiddle", true)]
    [InlineData("LeftShift", true)]
    [InlineData("", false)]
    [InlineData("7", false)]        // a number is not a key's name
    [InlineData("MouseSeven", false)]
    [InlineData("None", false)]
    public void A_stored_binding_is_read_only_when_it_names_a_key_or_button(string stored, bool read)
    {
        var settings = new MemorySettingsStore();
        settings.SetString(KeyBindings.SettingsKey(DesktopAction.Reload), stored);
        var b = KeyBindings.Get(settings, DesktopAction.Reload);
        Assert.Equal(read, b != KeyBindings.Default(DesktopAction.Reload));
        if (read) Assert.Equal(stored, b.Stored);
    }

    [Fact]
    public void A_stored_escape_or_f11_for_an_action_reads_as_its_default()
    {
        var settings = new MemorySettingsStore();
        settings.SetString(KeyBindings.SettingsKey(DesktopAction.Crouch), "Escape");
        settings.SetString(KeyBindings.SettingsKey(DesktopAction.Prone), "F11");
        Assert.Equal((new InputBinding(Key.C), new InputBinding(Key.Z)),
            (KeyBindings.Get(settings, DesktopAction.Crouch), KeyBindings.Get(settings, DesktopAction.Prone)));
    }
}
