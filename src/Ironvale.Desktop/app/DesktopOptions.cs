using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Settings;

namespace Ironvale.Desktop;

/// <summary>The command line of the desktop program, parsed and checked before anything opens.</summary>
public sealed class DesktopOptions
{
    public const string DefaultProfile = "default";
    public const int DefaultPlayers = 2;
    /// <summary>Participants of a quick-play room with bots, unless --players says otherwise: a full five against five.</summary>
    public const int DefaultPlayersWithBots = 10;
    /// <summary>
    /// Upper bound for --players; DefaultPlayersWithBots is assigned without that check, so it must
    /// stay within this limit.
    /// </summary>
    public const int MaxPlayers = 10;
    public const int DefaultScreenshotFrames = 60;
    /// <summary>
    /// At the fixed step of 1/60 s per frame this is about 16,667 s, or 4.6 hours, of world time.
    /// </summary>
    public const int MaxFrames = 1_000_000;
    private const int MaxSceneNameLength = 64;

    public string Profile { get; private set; } = DefaultProfile;
    /// <summary>
    /// Null makes DesktopApp use local servers, on Port if that is set.
    /// </summary>
    public ServerAddress? Server { get; private set; }
    /// <summary>First port of the local servers (rooms; health check +1; accounts +2); null uses the default.</summary>
    public int? Port { get; private set; }
    /// <summary>
    /// DesktopApp does not load this scene directly: it opens the first scene and adds a QuickPlay
    /// system that receives this name.
    /// </summary>
    public string? Level { get; private set; }
    /// <summary>A scene to open offline instead of the first one.</summary>
    public string? Scene { get; private set; }
    /// <summary>Scripted steps played before the frames are counted (for pictures and smoke tests).</summary>
    public IReadOnlyList<string> Acts { get; private set; } = Array.Empty<string>();
    /// <summary>Participants of a quick-play room; only meaningful with a level.</summary>
    public int Players { get; private set; } = DefaultPlayers;
    /// <summary>
    /// Tells a typed "--players 2" from the default of 2, which Players alone cannot; the --level
    /// check and the bots default depend on it.
    /// </summary>
    public bool PlayersGiven { get; private set; }
    /// <summary>Bots of this skill fill the quick-play room's free seats; null asks for none.</summary>
    public BotSkill? Bots { get; private set; }
    /// <summary>The first this many saves of the player's data fail as if the service were down (to watch them retried).</summary>
    public int FailSaves { get; private set; }
    /// <summary>
    /// Absolute path of the picture taken on the last counted frame; null takes none.
    /// </summary>
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? Frames { get; private set; }
    public bool Help { get; private set; }

    public static string Usage => """
        Usage: Ironvale.Desktop [options]

          --profile NAME        settings profile (letters, digits, '-' or '_'; default "default"),
                                so two copies on one machine are two players
          --server HOST[:PORT]  use a running server: rooms on UDP PORT (default 27015), the account
                                service on HTTP PORT+2 of the same host
          --port PORT           without --server: look for (or start) the local servers on PORT, PORT+1
                                (health check) and PORT+2 (accounts) instead of 27015 to 27017
          --level SCENE         quick play: join or create a room of that level and play it
          --players N           participants of the quick-play room (1 to 10, default 2, or 10 with
                                --bots; needs --level)
          --bots SKILL          quick play against bots (easy, normal or hard; needs --level): seats no
                                one has taken some 10 s after the room was made are filled with bots
          --scene SCENE         open that scene offline (e.g. Showcase, DesertPreview; ReportPreview
                                signs in and shows the report of a sample match)
          --act STEPS           play these steps first, comma-separated, then count --frames: spawn
                                (press the spawn button), capture (take the mouse), aim, fire,
                                weapon=N (primary weapon N), wait=N (frames), full (wait until the
                                room is full and its match has started), scores (open the
                                scoreboard), face (turn to the nearest enemy; after capture;
                                face, hit and fire spawn again first if the soldier was killed),
                                touch (a finger on the screen: the touch layout), pause (Escape),
                                hit (turn on the nearest enemy and fire until the hit marker shows),
                                hurt (wait for a damage marker), killed (wait to be killed), kill
                                (wait for a line in the kill feed), press=NAME (the menu button of that name), choose=NAME:N (item N
                                of that list), room (join the room browser's first joinable row),
                                joined (wait until in a started match with a team), lost (wait
                                until the connection to the room is gone), closescores, picture
                                (save this frame beside --screenshot as NAME-1.png, NAME-2.png ...)
          --fail-saves N        the first N saves of the player's data fail as if the account service
                                were down, to watch them kept and tried again (see --scene ReportPreview)
          --screenshot PATH     write a PNG of the last frame to PATH and exit
          --frames N            run N frames, then exit (default 60 with --screenshot)
          --help                show this text

        Without --server the program uses a server already running on this machine, or starts one
        inside itself (data in $XDG_DATA_HOME/ironvale), so a second copy joins the first one's.
        The bots of rooms this copy makes or joins run inside it (a match created from the menu asks
        for them with its BOTS choice).

        Alone against bots:  --level DesertLevel --bots normal

        Keys (the defaults; OPTIONS > KEY BINDINGS rebinds them): W A S D move, the mouse looks (a new soldier takes it; click the view to take it again),
        left button fires, right button scopes a scoped weapon, R reloads, Q or the wheel switches
        weapon, C crouches, Z goes prone, Tab shows the scores, Escape (always) frees the mouse and pauses,
        F11 fullscreen, F12 screenshot into the pictures folder. A finger on a touch screen brings up
        the touch layout; a key or a mouse button puts it away.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // The object exists even when parsing fails, but may then be half filled, so callers must
        // look at the return value first.
        options = new DesktopOptions();
        error = "";
        // Holds bare names without their values, so "--port 27020 --port=27030" is caught as a
        // repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=', so "--port=27020" becomes "--port" and "27020", and later
            // '=' signs stay in the value. "--=x" has its '=' at index 2 and stays whole, to be
            // refused as unknown. "--level=" yields an empty value rather than null, so it does
            // not swallow the next argument.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            // Help takes no value and may be repeated. Parsing goes on after it, so a wrong option
            // elsewhere is still reported instead of the help text.
            if (name is "--help" or "-h" or "-?")
            {
                options.Help = true;
                continue;
            }
            // A new option needs its name here, a case in Apply and a line in Usage; with the case
            // alone it would be refused as unknown. Matching is case-sensitive.
            if (name is not ("--profile" or "--server" or "--port" or "--level" or "--players" or "--screenshot" or "--frames" or "--scene" or "--act" or "--bots" or "--fail-saves"))
            {
                error = $"unknown option '{arg}' (see --help)";
                return false;
            }
            if (!seen.Add(name))
            {
                error = $"{name} is given twice";
                return false;
            }
            if (value == null)
            {
                // A following argument that starts with "--" counts as the next option, so
                // "--level --bots easy" reports a missing value for --level. A value that really
                // starts that way needs the '=' form.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{name} needs a value";
                    return false;
                }
                // Advancing i consumes the value, so the loop does not read it again as an option.
                value = args[++i];
            }
            if (!options.Apply(name, value, out error)) return false;
        }
        // Rules between options wait until all arguments are read, so the order on the command
        // line does not matter.
        if (options.Port != null && options.Server != null)
        {
            error = "--port is for the local servers; give the port with --server HOST:PORT";
            return false;
        }
        // DesktopApp picks Level ahead of Scene, so without this check --scene would be dropped
        // silently.
        if (options.Scene != null && options.Level != null)
        {
            error = "--scene and --level cannot be combined";
            return false;
        }
        if (options.PlayersGiven && options.Level == null)
        {
            error = "--players needs --level";
            return false;
        }
        if (options.Bots != null && options.Level == null)
        {
            error = "--bots needs --level (in the menu, choose BOTS when creating a match)";
            return false;
        }
        // An explicit count wins: "--bots easy --players 4" keeps 4, while "--bots easy" alone
        // gives 10.
        if (options.Bots != null && !options.PlayersGiven) options.Players = DefaultPlayersWithBots;
        // The picture is taken on the last counted frame, so a screenshot needs a frame count.
        // Setting one also switches the loop to fixed steps, making 60 frames one second of world
        // time.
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
            case "--port":
                if (!TryCount(value, 1, 65533, out int port))
                {
                    error = $"--port '{value}': expected a port number from 1 to 65533";
                    return false;
                }
                Port = port;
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
            case "--bots":
                if (!BotSkills.TryParse(value, out var skill))
                {
                    error = $"--bots '{value}': expected easy, normal or hard";
                    return false;
                }
                Bots = skill;
                return true;
            case "--scene":
                if (!IsSceneName(value))
                {
                    error = $"--scene '{value}': a scene name is 1 to {MaxSceneNameLength} letters, digits, '-' or '_'";
                    return false;
                }
                Scene = value;
                return true;
            case "--act":
                var acts = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                foreach (var act in acts)
                    if (!ScriptedActs.IsValid(act))
                    {
                        error = $"--act '{act}': expected spawn, capture, aim, fire, full, scores, face, touch, pause, room, joined, lost, closescores, picture, hit, hurt, killed, kill, weapon=1..7, wait=N, press=NAME or choose=NAME:N";
                        return false;
                    }
                Acts = acts;
                return true;
            case "--screenshot":
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.Length <= 4
                    || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    error = $"--screenshot '{value}': expected a path ending in .png";
                    return false;
                }
                ScreenshotPath = Path.GetFullPath(value);
                return true;
            case "--fail-saves":
                if (!TryCount(value, 0, 100, out int failures))
                {
                    error = $"--fail-saves '{value}': expected a whole number from 0 to 100";
                    return false;
                }
                FailSaves = failures;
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
                error = $"unknown option '{name}'";
                return false;
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" fail, as does a number
    /// too big for an int. Both bounds are inclusive. On a range failure value still holds the
    /// parsed number, so callers must go by the result.
    /// </summary>
    private static bool TryCount(string text, int min, int max, out int value)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Checks only the form of a name, with null and empty refused: "Desert-1" passes,
    /// "maps/Desert" does not. Whether the scene exists is decided later, when DesktopApp asks the
    /// game content.
    /// </summary>
    public static bool IsSceneName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= MaxSceneNameLength
           && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');
}
