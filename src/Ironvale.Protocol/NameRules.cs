using System.Globalization;
using System.Text;

namespace Ironvale.Protocol;

/// <summary>
/// The text a client sends about itself: nicknames, room names and game versions. Text with control
/// characters, NUL or unpaired surrogates is refused whole (it would break a log line, a listing or a
/// database row); otherwise outer blanks go and the length is bounded. The bot mark is the bots' own.
/// </summary>
public static class NameRules
{
    /// <summary>What a bot's nickname begins with; no human may wear it, nor anything that reads as it.</summary>
    public const string BotMark = "[BOT] ";

    /// <summary>What a player is told whose nickname reads as the bot mark.</summary>
    public const string BotMarkRefusal = "Names that begin with the bot mark [BOT] are kept for bots; choose another name.";

    /// <summary>
    /// Why a player (not a bot) cannot go by <paramref name="nick"/>, or null when they can: the server's
    /// check of every nickname it is sent, and the options page's before it stores one.
    /// </summary>
    public static string? NicknameProblem(string? nick)
        => Problem(nick, "nickname") ?? (WearsBotMark(nick) ? BotMarkRefusal : null);

    /// <summary>Why the text cannot be taken, or null when it can (empty text is the caller's to judge).</summary>
    public static string? Problem(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) return null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0') return $"The {what} contains a NUL character.";
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029') return $"The {what} contains a control character (U+{(int)c:X4}).";
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return $"The {what} contains a broken character (an unpaired surrogate).";
        }
        return null;
    }

    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(name.Length);
        foreach (char c in name)
        {
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029') continue;
            sb.Append(c);
        }
        string s = sb.ToString().Trim();
        if (s.Length > ProtocolLimits.MaxNameLength)
        {
            int cut = ProtocolLimits.MaxNameLength;
            // Never split a surrogate pair.
            if (char.IsHighSurrogate(s[cut - 1])) cut--;
            s = s[..cut].TrimEnd();
        }
        return s;
    }

    /// <summary>
    /// Whether a nickname reads as the bot mark: after full-width forms are folded, blanks and
    /// invisible characters dropped and letters that look alike (Cyrillic, Greek, a zero for an O) taken as
    /// the Latin ones, it opens with "BOT" in brackets of any kind (or with only the closing one).
    /// </summary>
    public static bool WearsBotMark(string? nick)
    {
        if (string.IsNullOrEmpty(nick)) return false;
        var folded = new StringBuilder();
        foreach (char raw in nick)
        {
            // Full-width forms read as the ASCII ones (the game runs without culture data, so no normaliser).
            char c = raw is >= '\uFF01' and <= '\uFF5E' ? (char)(raw - 0xFEE0) : raw;
            var category = char.GetUnicodeCategory(c);
            if (char.IsWhiteSpace(c) || category is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.Control) continue;
            folded.Append(LookAlike(char.ToUpperInvariant(c)));
            if (folded.Length >= 6) break;
        }
        string s = folded.ToString();
        if (s.Length >= 5 && IsOpening(s[0]) && s.AsSpan(1).StartsWith("BOT") && IsClosing(s[4])) return true;
        return s.StartsWith("BOT", StringComparison.Ordinal) && s.Length >= 4 && s[3] is ']' or ')' or '}' or '>';
    }

    private static bool IsOpening(char c) => c is '[' or '(' or '{' or '<' or '|' or '⟦' or '【' or '〔' or '「';

    private static bool IsClosing(char c) => c is ']' or ')' or '}' or '>' or '|' or ':' or '-' or '_' or '⟧' or '】' or '〕' or '」';

    private static char LookAlike(char c) => c switch
    {
        '0' or 'О' or 'Ο' or 'Ø' or 'Ö' => 'O',
        'В' or 'Β' => 'B',
        'Т' or 'Τ' => 'T',
        _ => c,
    };
}
