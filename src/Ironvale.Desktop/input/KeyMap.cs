using Ironvale.Platform.Input;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>raylib's keyboard keys as the game's <see cref="Key"/> values; keys the game does not know map to none.</summary>
public static class KeyMap
{
    private static readonly Dictionary<KeyboardKey, Key> map = Build();

    /// <summary>Every raylib key that has a game key.</summary>
    public static IReadOnlyCollection<KeyboardKey> Known => map.Keys;

    public static Key ToKey(KeyboardKey key) => map.TryGetValue(key, out var k) ? k : Key.None;

    /// <summary>Whether this frame's window input pressed the key or mouse button of <paramref name="binding"/>.</summary>
    public static bool Pressed(InputState s, InputBinding binding)
    {
        switch (binding.Button)
        {
            case PointerButton.Left: return s.LeftPressed;
            case PointerButton.Right: return s.RightPressed;
            case PointerButton.Middle: return s.MiddlePressed;
        }
        foreach (var k in s.KeysPressed)
            if (binding.Key != Key.None && ToKey(k) == binding.Key) return true;
        return false;
    }

    private static Dictionary<KeyboardKey, Key> Build()
    {
        var m = new Dictionary<KeyboardKey, Key>();
        // The three loops step through both enums in parallel, so each run must stay consecutive
        // and in the same order on both sides: i = 2 maps C to C, and in the next loop Zero + 2 to
        // Alpha0 + 2.
        for (int i = 0; i < 26; i++) m[KeyboardKey.A + i] = Key.A + i;
        for (int i = 0; i < 10; i++) m[KeyboardKey.Zero + i] = Key.Alpha0 + i;
        for (int i = 0; i < 12; i++) m[KeyboardKey.F1 + i] = Key.F1 + i;
        m[KeyboardKey.Space] = Key.Space;
        m[KeyboardKey.Enter] = Key.Enter;
        // Both Enter keys give Key.Enter. InputFeeder ORs their states, so letting go of one while
        // the other is held keeps Enter down. This is the only keypad key in the table; the rest
        // give Key.None.
        m[KeyboardKey.KpEnter] = Key.Enter;
        m[KeyboardKey.Escape] = Key.Escape;
        m[KeyboardKey.Backspace] = Key.Backspace;
        m[KeyboardKey.Tab] = Key.Tab;
        m[KeyboardKey.Delete] = Key.Delete;
        m[KeyboardKey.Insert] = Key.Insert;
        m[KeyboardKey.Home] = Key.Home;
        m[KeyboardKey.End] = Key.End;
        m[KeyboardKey.PageUp] = Key.PageUp;
        m[KeyboardKey.PageDown] = Key.PageDown;
        m[KeyboardKey.Left] = Key.LeftArrow;
        m[KeyboardKey.Right] = Key.RightArrow;
        m[KeyboardKey.Up] = Key.UpArrow;
        m[KeyboardKey.Down] = Key.DownArrow;
        // Left and right modifiers stay separate game keys, so code that accepts either side must
        // test both.
        m[KeyboardKey.LeftShift] = Key.LeftShift;
        m[KeyboardKey.RightShift] = Key.RightShift;
        m[KeyboardKey.LeftControl] = Key.LeftControl;
        m[KeyboardKey.RightControl] = Key.RightControl;
        m[KeyboardKey.LeftAlt] = Key.LeftAlt;
        m[KeyboardKey.RightAlt] = Key.RightAlt;
        m[KeyboardKey.Minus] = Key.Minus;
        m[KeyboardKey.Equal] = Key.Equals;
        m[KeyboardKey.Comma] = Key.Comma;
        m[KeyboardKey.Period] = Key.Period;
        m[KeyboardKey.Slash] = Key.Slash;
        m[KeyboardKey.Semicolon] = Key.Semicolon;
        m[KeyboardKey.Apostrophe] = Key.Quote;
        m[KeyboardKey.LeftBracket] = Key.LeftBracket;
        m[KeyboardKey.RightBracket] = Key.RightBracket;
        m[KeyboardKey.Backslash] = Key.Backslash;
        m[KeyboardKey.Grave] = Key.BackQuote;
        return m;
    }
}
