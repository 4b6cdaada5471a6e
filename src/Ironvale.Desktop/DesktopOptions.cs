/*
 * Reads the arguments in one pass: TryParse splits each into a name and a value, refuses unknown
 * or repeated names, and passes the pair to Apply, which checks the value and stores it. Rules
 * that join two options are checked after the loop, so the order on the command line does not
 * matter. The first error ends the parse with the options only partly filled, so callers must
 * check the result before using them. NotYetUsed is read later, by DesktopApp.Run.
 */
using System.Globalization;
using Ironvale.Platform.Settings;

namespace Ironvale.Desktop;

/// <summary>The command line of the desktop program, parsed and checked before anything opens.</summary>
public sealed class DesktopOptions
{
    public const string DefaultProfile = "default";
    public const int DefaultPlayers = 2;
    public const int MaxPlayers = 10;
    public const int DefaultScreenshotFrames = 60;
    public const int MaxFrames = 1_000_000;
    private const int MaxSceneNameLength = 64;

    public string Profile { get; private set; } = DefaultProfile;
    public ServerAddress? Server { get; private set; }
    public string? Level { get; private set; }
    /// <summary>Participants of a quick-play room; only meaningful with a level.</summary>
    public int Players { get; private set; } = DefaultPlayers;
    /// <summary>
    /// Tells an explicit "--players 2" from the default of 2, which Players alone cannot show.
    /// </summary>
    public bool PlayersGiven { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public bool Help { get; private set; }

    public static string Usage => """
        Usage: Ironvale.Desktop [options]

          --profile NAME        settings profile (letters, digits, '-' or '_'; default "default"),
                                so two copies on one machine are two players
          --server HOST[:PORT]  use a running room server instead of the embedded one
          --level SCENE         go straight into a level scene
          --players N           participants of the quick-play room (1 to 10, default 2; needs --level)
          --screenshot PATH     write a PNG of the last frame to PATH and exit
          --frames N            run N frames, then exit (default 60 with --screenshot)
          --help                show this text

        Keys: F11 fullscreen, F12 screenshot into the pictures folder, Escape frees the mouse.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        options = new DesktopOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            // The first '=' splits the argument, so "--screenshot=a=b.png" gives the value
            // "a=b.png". An index above 2 requires at least one character after the dashes; "--=x"
            // stays whole and is refused as unknown.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name is "--help" or "-h" or "-?")
            {
                // Help does not end the parse: a bad option after it still makes the whole call
                // fail.
                options.Help = true;
                continue;
            }
            if (name is not ("--profile" or "--server" or "--level" or "--players" or "--screenshot" or "--frames"))
            {
                error = $"unknown option '{arg}' (see --help)";
                return false;
            }
            // Names are compared after the split, so "--level A --level=B" is caught as well.
            if (!seen.Add(name))
            {
                error = $"{name} is given twice";
                return false;
            }
            if (value == null)
            {
                // A following argument that starts with "--" is taken as the next option, not as a
                // value, so "--level --frames 5" reports a missing value. "--level=" yields an
                // empty value, not null, and is left for Apply to refuse.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }
                // Moving i forward keeps the loop from reading the value again as an option.
                value = args[++i];
            }
            if (!options.Apply(name, value, out error)) return false;
        }
        if (options.PlayersGiven && options.Level == null)
        {
            error = "--players needs --level";
            return false;
        }
        // DesktopApp takes this picture on the last counted frame, so without a count it would
        // never be written. An explicit --frames is kept.
        if (options.ScreenshotPath != null && options.Frames == null) options.Frames = DefaultScreenshotFrames;
        return true;
    }

    private bool Apply(string name, string value, out string error)
    {
        error = "";
        switch (name)
        {
            case "--profile":
                if (!FileSettingsStore.IsValidProfileName(value))
                {
                    error = $"--profile '{value}': a profile name is 1 to 64 letters, digits, '-' or '_'";
                    return false;
                }
                Profile = value;
                return true;
            case "--server":
                if (!ServerAddress.TryParse(value, out var address, out string why))
                {
                    error = $"--server '{value}': {why}";
                    return false;
                }
                Server = address;
                return true;
            case "--level":
                if (!IsSceneName(value))
                {
                    error = $"--level '{value}': a scene name is 1 to {MaxSceneNameLength} letters, digits, '-' or '_'";
                    return false;
                }
                Level = value;
                return true;
            case "--players":
                if (!TryCount(value, 1, MaxPlayers, out int players))
                {
                    error = $"--players '{value}': expected a whole number from 1 to {MaxPlayers}";
                    return false;
                }
                Players = players;
                PlayersGiven = true;
                return true;
            case "--screenshot":
                // The length test refuses a bare ".png", which has no name before the extension.
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.Length <= 4
                    || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    error = $"--screenshot '{value}': expected a path ending in .png";
                    return false;
                }
                // The path is made absolute here because DesktopApp.Run later switches the current
                // directory to a scratch folder that it deletes at exit; a relative path would put
                // the picture there.
                ScreenshotPath = Path.GetFullPath(value);
                return true;
            case "--frames":
                if (!TryCount(value, 1, MaxFrames, out int frames))
                {
                    error = $"--frames '{value}': expected a whole number from 1 to {MaxFrames}";
                    return false;
                }
                Frames = frames;
                return true;
            default:
                // TryParse lets only its listed names through, so this is reached when a name is
                // added there without a case here.
                error = $"unknown option '{name}'";
                return false;
        }
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", "-1", " 5" and "1,000" fail, and a number too
    /// large for an int fails instead of wrapping. Both bounds are included.
    /// </summary>
    private static bool TryCount(string text, int min, int max, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Null, empty and over-long names give false. Only ASCII letters and digits pass, so
    /// "Desert_2" is accepted while "Désert" or a name with a slash or dot is not.
    /// </summary>
    public static bool IsSceneName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= MaxSceneNameLength
           && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    /// <summary>Lines telling which given options have no effect in this build yet.</summary>
    public IEnumerable<string> NotYetUsed()
    {
        // The two checks are independent, so none, one or both lines may come out.
        if (Server is ServerAddress s)
            yield return $"--server {s}: accepted but not used yet (this build has no network client); playing offline.";
        if (PlayersGiven)
            yield return $"--players {Players}: accepted but not used yet (quick-play rooms need the network client).";
    }
}
