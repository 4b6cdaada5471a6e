using Ironvale.Platform.Settings;

namespace Ironvale.Platform.Input;

/// <summary>The things a player does with the keyboard and mouse, each bound to one key or mouse button.</summary>
public enum DesktopAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Fire, Aim, Reload, SwitchWeapon, Crouch, Prone, Scoreboard, Pause,
}

/// <summary>One key or one mouse button.</summary>
public readonly record struct InputBinding(Key Key, PointerButton? Button = null)
{
    public static InputBinding Of(PointerButton button) => new(Key.None, button);

    public bool IsNone => Key == Key.None && Button == null;

    /// <summary>As the options page shows it: "W", "LEFT SHIFT", "MOUSE RIGHT".</summary>
    public string Name => Button is { } b ? "MOUSE " + b.ToString().ToUpperInvariant() : KeyName(Key);

    /// <summary>As the settings store keeps it: the key's name, or "Mouse" and the button's.</summary>
    public string Stored => Button is { } b ? "Mouse" + b : Key.ToString();

    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        if (string.IsNullOrEmpty(text) || char.IsDigit(text[^1])) return false; // no numbers for enum values
        if (text.StartsWith("Mouse", StringComparison.Ordinal)
            && Enum.TryParse<PointerButton>(text.AsSpan(5), out var b) && Enum.IsDefined(b))
        {
            binding = Of(b);
            return true;
        }
        if (!Enum.TryParse<Key>(text, out var k) || k == Key.None || !Enum.IsDefined(k)) return false;
        binding = new InputBinding(k);
        return true;
    }

    public bool Held(InputSystem input) => Button is { } b ? input.GetPointerButton((int)b) : input.GetKey(Key);

    public bool Pressed(InputSystem input) => Button is { } b ? input.GetPointerButtonDown((int)b) : input.GetKeyDown(Key);

    public bool Released(InputSystem input) => Button is { } b ? input.GetPointerButtonUp((int)b) : input.GetKeyUp(Key);

    private static string KeyName(Key key)
    {
        if (key is >= Key.Alpha0 and <= Key.Alpha9) return ((char)('0' + (key - Key.Alpha0))).ToString();
        return key switch
        {
            Key.LeftArrow => "LEFT ARROW", Key.RightArrow => "RIGHT ARROW", Key.UpArrow => "UP ARROW", Key.DownArrow => "DOWN ARROW",
            Key.LeftShift => "LEFT SHIFT", Key.RightShift => "RIGHT SHIFT", Key.LeftControl => "LEFT CTRL",
            Key.RightControl => "RIGHT CTRL", Key.LeftAlt => "LEFT ALT", Key.RightAlt => "RIGHT ALT",
            Key.PageUp => "PAGE UP", Key.PageDown => "PAGE DOWN", Key.LeftBracket => "[", Key.RightBracket => "]",
            Key.BackQuote => "`", Key.Minus => "-", Key.Equals => "=", Key.Comma => ",", Key.Period => ".",
            Key.Slash => "/", Key.Backslash => "\\", Key.Semicolon => ";", Key.Quote => "'",
            _ => key.ToString().ToUpperInvariant(),
        };
    }
}

/// <summary>
/// Which key or mouse button does each <see cref="DesktopAction"/>, kept in the profile's settings store
/// ("Bind.Reload" = "R"); an action with nothing stored (or something unreadable) has its default. The
/// desktop controls read these every frame, so a change applies at once, and bots press the same keys.
/// Escape always frees the mouse and pauses, F11 switches fullscreen and F12 takes a screenshot, so
/// those three are never bound to anything else.
/// </summary>
public static class KeyBindings
{
    public const string SettingsPrefix = "Bind.";

    public static readonly DesktopAction[] Actions = Enum.GetValues<DesktopAction>();

    public static InputBinding Default(DesktopAction action) => action switch
    {
        DesktopAction.MoveForward => new(Key.W),
        DesktopAction.MoveBack => new(Key.S),
        DesktopAction.MoveLeft => new(Key.A),
        DesktopAction.MoveRight => new(Key.D),
        DesktopAction.Fire => InputBinding.Of(PointerButton.Left),
        DesktopAction.Aim => InputBinding.Of(PointerButton.Right),
        DesktopAction.Reload => new(Key.R),
        DesktopAction.SwitchWeapon => new(Key.Q),
        DesktopAction.Crouch => new(Key.C),
        DesktopAction.Prone => new(Key.Z),
        DesktopAction.Scoreboard => new(Key.Tab),
        DesktopAction.Pause => new(Key.Escape),
        _ => default,
    };

    /// <summary>The action's name on the options page and in refusals.</summary>
    public static string Caption(DesktopAction action) => action switch
    {
        DesktopAction.MoveForward => "FORWARD",
        DesktopAction.MoveBack => "BACK",
        DesktopAction.MoveLeft => "LEFT",
        DesktopAction.MoveRight => "RIGHT",
        DesktopAction.Fire => "FIRE",
        DesktopAction.Aim => "AIM / SCOPE",
        DesktopAction.Reload => "RELOAD",
        DesktopAction.SwitchWeapon => "SWITCH WEAPON",
        DesktopAction.Crouch => "CROUCH",
        DesktopAction.Prone => "PRONE",
        DesktopAction.Scoreboard => "SCORES",
        DesktopAction.Pause => "PAUSE",
        _ => action.ToString().ToUpperInvariant(),
    };

    public static string SettingsKey(DesktopAction action) => SettingsPrefix + action;

    public static InputBinding Get(SettingsStore settings, DesktopAction action)
    {
        string stored = settings.GetString(SettingsKey(action), "");
        return stored.Length > 0 && InputBinding.TryParse(stored, out var b) && Reserved(action, b) == null ? b : Default(action);
    }

    public static InputBinding[] Load(SettingsStore settings) => Actions.Select(a => Get(settings, a)).ToArray();

    /// <summary>Stores every action's binding; an action at its default keeps no entry.</summary>
    public static void Store(SettingsStore settings, IReadOnlyList<InputBinding> bindings)
    {
        foreach (var a in Actions)
        {
            var b = bindings[(int)a];
            if (b == Default(a)) settings.DeleteKey(SettingsKey(a));
            else settings.SetString(SettingsKey(a), b.Stored);
        }
    }

    /// <summary>Why <paramref name="binding"/> cannot do <paramref name="action"/> among <paramref name="bindings"/>, or null when it can.</summary>
    public static string? Refusal(IReadOnlyList<InputBinding> bindings, DesktopAction action, InputBinding binding)
    {
        if (Reserved(action, binding) is { } reserved) return reserved;
        foreach (var other in Actions)
            if (other != action && bindings[(int)other] == binding)
                return $"{(binding.Button != null ? "BUTTON" : "KEY")} ALREADY USED BY {Caption(other)}";
        return null;
    }

    private static string? Reserved(DesktopAction action, InputBinding binding) => binding.Key switch
    {
        Key.Escape when action != DesktopAction.Pause => "ESCAPE IS KEPT FOR PAUSE",
        Key.F11 => "F11 IS KEPT FOR FULLSCREEN",
        Key.F12 => "F12 IS KEPT FOR SCREENSHOTS",
        _ => null,
    };
}
