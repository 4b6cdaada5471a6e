using System.Diagnostics;
using System.Runtime.InteropServices;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;
using Ironvale.Platform.Settings;
using Ironvale.Platform.SignIn;
using Ironvale.Platform.UI;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// The program loop: finds or starts the servers, opens the window, builds the local world with its
/// network, sign-in, cloud, sound and controls, then steps it with the frame time, draws the world and its
/// UI and takes care of the window (<see cref="WindowSettings"/>: fullscreen, frame cap, F12 screenshot) and of the mouse in a match
/// (<see cref="MatchMouse"/>: click to look, Escape to pause) until the window
/// closes; then it leaves the room, stops what it started and saves the settings.
/// </summary>
public sealed class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>Frames run with --frames step by this much, so screenshots come out the same every run.</summary>
    public const float FixedFrameTime = 1f / 60f;
    /// <summary>Identifies the game to the account service.</summary>
    public const string TitleId = "ironvale";
    public const string AppVersion = "1";

    private readonly DesktopOptions options;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private volatile bool closeRequested;
    private GameServers? servers;
    // Started when the servers another copy ran went away; stopped at exit.
    private GameServers? standIn;
    private DesktopBots? bots;
    // After servers of our own could not start here, the menu's regular asking does not try again for a minute:
    // each try waits seconds for an answer on the ports, and that wait stops the window.
    private DateTime restoreQuietUntil;

    public DesktopApp(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        this.options = options;
        this.output = output;
        this.errors = errors;
    }

    public int Run()
    {
        var content = ClientContent.Create();
        string scene = options.Level ?? options.Scene ?? ClientContent.FirstScene;
        if (!content.HasScene(scene))
        {
            errors.WriteLine($"Ironvale: there is no scene '{scene}'. Scenes: {string.Join(", ", content.SceneNames)}.");
            return ExitUsage;
        }

        FileSettingsStore settings;
        try
        {
            settings = FileSettingsStore.ForProfile(options.Profile, msg => errors.WriteLine(msg));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Ironvale: cannot read the settings of profile '{options.Profile}': {e.Message}");
            return ExitFailure;
        }

        if (!DisplayReachable())
        {
            errors.WriteLine("Ironvale: no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set).");
            return ExitNoDisplay;
        }

        GameServers servers;
        try
        {
            servers = options.Server is ServerAddress remote
                ? GameServers.Remote(remote)
                : GameServers.Local(options.Port ?? GameServers.DefaultPort, line => output.WriteLine(line));
        }
        catch (InvalidOperationException e)
        {
            // The window still opens: the scenes play offline, and the connection attempts say what failed.
            errors.WriteLine($"Ironvale: {e.Message}; going on without a server.");
            servers = GameServers.Remote(new ServerAddress("127.0.0.1", options.Port ?? GameServers.DefaultPort));
        }

        this.servers = servers;

        // raylib answers F12 with its own screenshot in the working directory; give it a scratch folder
        // that goes away at exit, so only our picture in the pictures folder remains.
        string previousDirectory = Environment.CurrentDirectory;
        var scratch = Directory.CreateTempSubdirectory("ironvale-");
        Environment.CurrentDirectory = scratch.FullName;
        var bots = this.bots = DesktopBots.For(servers, line => output.WriteLine(line));
        try { return RunWindow(content, scene, settings, servers, bots); }
        finally
        {
            Environment.CurrentDirectory = previousDirectory;
            // The bots say goodbye while their server still runs.
            bots.Dispose();
            servers.Dispose();
            standIn?.Dispose();
            try { scratch.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private int RunWindow(GameContent content, string scene, FileSettingsStore settings, GameServers servers, DesktopBots bots)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint
                              | (settings.GetInt(Brennic.Ironvale.Options.VSyncKey, 1) == 1 ? ConfigFlags.VSyncHint : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Ironvale");
        if (!Raylib.IsWindowReady())
        {
            errors.WriteLine("Ironvale: could not open a window (no display, or no OpenGL 3.3).");
            return ExitNoDisplay;
        }

        int exit = ExitOk;
        var world = new World(content, seed: Environment.TickCount, name: "desktop", settings: settings);
        world.Log.Sink = entry =>
        {
            var to = entry.Level == LogLevel.Info ? output : errors;
            to.WriteLine($"[{entry.Level}] {entry.Message}");
        };
        WorldRenderer? renderer = null;
        UiRenderer? ui = null;
        // Ctrl+C in the terminal or a polite kill closes the window the normal way, so settings are still saved.
        Action<PosixSignalContext> interrupt = signal =>
        {
            signal.Cancel = true;
            closeRequested = true;
        };
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, interrupt);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, interrupt);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape frees the mouse; it does not quit
            Raylib.SetWindowMinSize(640, 360);
            renderer = new WorldRenderer();
            ui = new UiRenderer();
            world.Log.Write(LogLevel.Info, ui.HasSystemFont
                ? $"UI font: {ui.FontSource}"
                : "No TrueType font found on this machine; the UI uses raylib's built-in font.");
            string first = options.Level != null ? ClientContent.FirstScene : scene;
            AddServices(world, servers, signInNow: first != ClientContent.FirstScene);
            world.LoadSceneImmediate(first);
            if (options.Level != null) world.AddSystem(new QuickPlay(options.Level, options.Players, options.Bots));
            exit = Loop(world, renderer, ui, bots);
        }
        finally
        {
            LeaveCleanly(world);
            ui?.Dispose();
            renderer?.Dispose();
            // The world's systems shut down first (the speaker with them): they may still write settings on the way out.
            world.Dispose();
            if (SpeakerAudioBackend.FramesPlayed > 0)
                output.WriteLine($"Sound: {SpeakerAudioBackend.FramesPlayed / (double)SpeakerAudioBackend.SampleRate:0.0} s played.");
            Raylib.CloseWindow();
            try { settings.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Ironvale: settings not saved: {e.Message}");
            }
        }
        return exit;
    }

    /// <summary>
    /// The world's network, sign-in, cloud, sound and desktop controls. The start-up scene signs in
    /// itself; a run that starts in another scene is signed in here instead.
    /// </summary>
    private void AddServices(World world, GameServers servers, bool signInNow)
    {
        string profileFolder = FileSettingsStore.ProfileFolder(options.Profile);
        var client = world.GetSystem<NetworkClient>();
        client.Settings.ServerHost = servers.RoomHost;
        client.Settings.ServerPort = servers.RoomPort;
        client.Settings.AppVersion = AppVersion;
        client.Settings.AutomaticallySyncScene = true;
        try
        {
            var account = DeviceAccountFile.LoadOrCreate(profileFolder, msg => world.Log.Write(LogLevel.Warning, msg));
            client.NickName = Brennic.Ironvale.PlayerProfile.PlayingName(world.Settings, account.DisplayName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DeviceAccountDamagedException)
        {
            // The sign-in meets the same fault and the start-up screen tells the player what to do.
            world.Log.Write(LogLevel.Warning, $"The device account of profile '{options.Profile}' cannot be read: {e.Message}");
        }

        var signIn = world.AddSystem(new HttpSignInService(servers.AccountService, profileFolder));
        world.AddSystem(new HttpCloudService(servers.AccountService, TitleId,
            options.FailSaves > 0 ? new FailingSavesHandler(options.FailSaves) : null));
        if (signInNow) world.Run(() =>
        {
            signIn.Activate();
            signIn.Authenticate(ok => world.Log.Write(ok ? LogLevel.Info : LogLevel.Warning,
                ok ? $"Signed in as '{signIn.LocalUserName}'." : "Sign-in failed; playing without the player profile."));
        });

        world.AddSystem(new DesktopControls());
        world.AddSystem(new DesktopPlatformApp(() => closeRequested = true, RestoreServers));
        world.GetSystem<InputSystem>();
        world.GetSystem<UISystem>();
        var audio = world.GetSystem<AudioSystem>();
        audio.SetBackend(SpeakerAudioBackend.Open(line => world.Log.Write(LogLevel.Info, line)));
    }

    /// <summary>
    /// The loopback servers this copy found (another copy's) stopped answering: start this copy's own on
    /// the same ports, so the same addresses reach them and play goes on offline, against bots (whose
    /// host moves there, with the key those servers know their bots by). Servers another copy started
    /// there meanwhile are used as they are. A server given with --server is not this copy's to replace.
    /// </summary>
    private bool RestoreServers()
    {
        if (servers == null || servers.Embedded || standIn != null) return servers != null;
        if (options.Server != null) return false;
        if (GameServers.HealthCheck(servers.RoomHost, servers.RoomPort + GameServers.HealthOffset, TimeSpan.FromMilliseconds(500))) return true;
        if (DateTime.UtcNow < restoreQuietUntil) return false;
        try
        {
            // The window stands still while this waits, so it waits less than a copy starting up does.
            var local = GameServers.Local(servers.RoomPort, line => output.WriteLine(line), TimeSpan.FromSeconds(10));
            if (!local.Embedded) return true;
            standIn = local;
            bots?.MoveTo(local, line => output.WriteLine(line));
            return true;
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"Ironvale: {e.Message}");
            restoreQuietUntil = DateTime.UtcNow.AddMinutes(1);
            return false;
        }
    }

    /// <summary>Leaves the room and says goodbye to the server, giving the messages a moment to go out.</summary>
    private static void LeaveCleanly(World world)
    {
        var client = world.FindSystem<NetworkClient>();
        if (client == null) return;
        var clock = Stopwatch.StartNew();
        try
        {
            if (client.InRoom) world.Run(() => client.LeaveRoom());
            while (client.State == ClientState.Leaving && clock.ElapsedMilliseconds < 500) { world.Step(FixedFrameTime); Thread.Sleep(5); }
            if (client.IsConnected) world.Run(() => client.Disconnect());
            while (client.State != ClientState.Disconnected && clock.ElapsedMilliseconds < 1000) { world.Step(FixedFrameTime); Thread.Sleep(5); }
        }
        catch (Exception e)
        {
            // Closing must go on whatever a last frame does.
            world.Log.Write(LogLevel.Warning, $"Leaving the room failed: {e.Message}");
        }
    }

    /// <summary>raylib does not survive a failed window start on X11, so look before opening one.</summary>
    internal static bool DisplayReachable()
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private int Loop(World world, WorldRenderer renderer, UiRenderer uiRenderer, DesktopBots bots)
    {
        var client = world.GetSystem<NetworkClient>();
        using var input = new InputCollector();
        var feeder = new InputFeeder();
        var inputSystem = world.GetSystem<InputSystem>();
        var controls = world.GetSystem<DesktopControls>();
        var ui = world.GetSystem<UISystem>();
        var matchMouse = new MatchMouse(input);
        var window = new WindowSettings(world.Settings);
        int frame = 0;
        int picturesTaken = 0;
        int? frames = options.Frames;
        var acts = new ScriptedActs(options.Acts);
        bool wasDropped = false;
        while (!Raylib.WindowShouldClose() && !closeRequested)
        {
            var state = input.Collect();
            window.Apply(state, uncapped: frames != null);
            bool pictureKey = state.WasPressed(KeyboardKey.F12);
            int width = Math.Max(1, Raylib.GetScreenWidth()), height = Math.Max(1, Raylib.GetScreenHeight());
            ui.SetScreenSize(width, height);
            int monitor = Raylib.GetCurrentMonitor();
            ui.SetDisplaySize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));

            if (!acts.Done)
            {
                acts.Step(world, state, () => { input.CaptureMouse(); state.MouseCaptured = true; });
                if (acts.TimedOut)
                {
                    errors.WriteLine($"Ironvale: --act step '{acts.Current}' did not happen within {ScriptedActs.MaxFrames} frames.");
                    return ExitFailure;
                }
            }
            matchMouse.Update(world, state);
            feeder.Feed(state, inputSystem, controls);

            float dt = frames != null ? FixedFrameTime : Raylib.GetFrameTime();
            world.Step(dt);
            bots.Watch(client);
            // Whatever screen is up when the link to the servers this copy found drops, servers of its own
            // take their place at once (if nothing answers there any more), so the report saves and the
            // menu comes back online on them; RETRY and the menu's asking again find them running.
            bool dropped = client.State == ClientState.Disconnected
                           && client.LastDisconnectCause is not (DisconnectCause.None or DisconnectCause.DisconnectByClientLogic);
            if (dropped && !wasDropped) RestoreServers();
            wasDropped = dropped;
            if (acts.Done) frame++;
            bool last = frames != null && frame >= frames;

            Raylib.BeginDrawing();
            renderer.Draw(world, width, height);
            uiRenderer.Draw(world, width, height);
            window.DrawReadout(height);
            if (pictureKey) SavePicture(Screenshots.NextPath(Screenshots.PicturesFolder(), DateTime.Now));
            if (acts.PicturesAsked > picturesTaken)
            {
                picturesTaken = acts.PicturesAsked;
                SavePicture(options.ScreenshotPath != null ? ScriptedActs.PicturePath(options.ScreenshotPath, picturesTaken) : Screenshots.NextPath(Screenshots.PicturesFolder(), DateTime.Now));
            }
            if (last && options.ScreenshotPath != null && !SavePicture(options.ScreenshotPath))
            {
                Raylib.EndDrawing();
                return ExitFailure;
            }
            Raylib.EndDrawing();
            if (last) break;
        }
        return ExitOk;
    }

    private bool SavePicture(string path)
    {
        if (Screenshots.Capture(path, out string error))
        {
            output.WriteLine($"Screenshot: {path}");
            return true;
        }
        errors.WriteLine($"Ironvale: {error}");
        return false;
    }
}
