using Ironvale.Platform.Engine;
using Ironvale.Platform.Settings;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// The program loop: opens the window, builds the local world, steps it with the frame time, draws it
/// and takes care of the window keys (F11 fullscreen, F12 screenshot) until the window closes.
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

    private readonly DesktopOptions options;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private volatile bool closeRequested;

    public DesktopApp(DesktopOptions options, TextWriter output, TextWriter errors)
    {
        this.options = options;
        this.output = output;
        this.errors = errors;
    }

    public int Run()
    {
        foreach (var line in options.NotYetUsed()) output.WriteLine(line);

        var content = ClientContent.Create();
        string scene = options.Level ?? ClientContent.FirstScene;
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
        // raylib answers F12 with its own screenshot in the working directory; give it a scratch folder
        // that goes away at exit, so only our picture in the pictures folder remains.
        string previousDirectory = Environment.CurrentDirectory;
        var scratch = Directory.CreateTempSubdirectory("ironvale-");
        Environment.CurrentDirectory = scratch.FullName;
        try { return RunWindow(content, scene, settings); }
        finally
        {
            Environment.CurrentDirectory = previousDirectory;
            try { scratch.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private int RunWindow(GameContent content, string scene, FileSettingsStore settings)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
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
            world.LoadSceneImmediate(scene);
            exit = Loop(world, renderer);
        }
        finally
        {
            renderer?.Dispose();
            Raylib.CloseWindow();
            // The world's systems shut down first: they may still write settings on the way out.
            world.Dispose();
            try { settings.Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"Ironvale: settings not saved: {e.Message}");
            }
        }
        return exit;
    }

    /// <summary>raylib does not survive a failed window start on X11, so look before opening one.</summary>
    internal static bool DisplayReachable()
        => !OperatingSystem.IsLinux()
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
           || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private int Loop(World world, WorldRenderer renderer)
    {
        var input = new InputCollector();
        int frame = 0;
        int? frames = options.Frames;
        while (!Raylib.WindowShouldClose() && !closeRequested)
        {
            var state = input.Collect();
            if (state.WasPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            bool pictureKey = state.WasPressed(KeyboardKey.F12);

            float dt = frames != null ? FixedFrameTime : Raylib.GetFrameTime();
            world.Step(dt);
            frame++;
            bool last = frames != null && frame >= frames;

            Raylib.BeginDrawing();
            renderer.Draw(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (pictureKey) SavePicture(Screenshots.NextPath(Screenshots.PicturesFolder(), DateTime.Now));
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
