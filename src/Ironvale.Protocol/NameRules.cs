using System.Text;

namespace Ironvale.Protocol;

/// <summary>Cleans nicknames and room names: no control characters, no outer blanks, at most <see cref="ProtocolLimits.MaxNameLength"/> characters.</summary>
public static class NameRules
{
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
}
