using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Settings;
using Raylib_cs;

namespace Ironvale.Desktop;

/// <summary>
/// The window as the options say, looked at every frame so a saved change shows at once: fullscreen
/// (F11 switches it and stores the choice), the windowed mode's size, vsync, the frame cap (the display's own rate unless the
/// player chose one, 60 while the window is hidden or minimised, so a window nobody sees does not burn
/// a core on frames) and the frame-rate readout in the bottom-left corner.
/// </summary>
public sealed class WindowSettings
{
    /// <summary>Frames a second while the window cannot be seen, and when the display does not say its rate.</summary>
    public const int HiddenCap = 60;

    private readonly SettingsStore settings;
    private int appliedCap = -1;
    private bool? appliedVSync;
    private bool appliedFullscreen;
    private (int Width, int Height)? appliedSize;

    public WindowSettings(SettingsStore settings) => this.settings = settings;

    /// <summary>The cap for a stored choice (0: the display's rate), the display's rate and whether the window is hidden.</summary>
    public static int Cap(int stored, int displayRate, bool hidden)
    {
        if (hidden) return HiddenCap;
        if (stored > 0) return stored;
        return displayRate > 0 ? displayRate : HiddenCap;
    }

    /// <summary>Applies the settings before a frame; <paramref name="uncapped"/> for scripted runs, which step as fast as they can.</summary>
    public void Apply(InputState input, bool uncapped)
    {
        if (input.WasPressed(KeyboardKey.F11))
            settings.SetInt(Options.FullscreenKey, settings.GetInt(Options.FullscreenKey, 0) == 1 ? 0 : 1);
        bool fullscreen = settings.GetInt(Options.FullscreenKey, 0) == 1;
        // Toggled on a change of the choice only: a window manager that refuses is not asked every frame.
        if (fullscreen != appliedFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            appliedFullscreen = fullscreen;
        }

        // The chosen size is the windowed mode's: it waits while the window fills the screen.
        var size = Options.WindowSize(settings);
        if (!fullscreen && size != null && size != appliedSize)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(size.Value.Width, size.Value.Height);
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0)
                Raylib.SetWindowPosition(Math.Max(0, (mw - size.Value.Width) / 2), Math.Max(0, (mh - size.Value.Height) / 2));
            appliedSize = size;
        }

        bool vsync = settings.GetInt(Options.VSyncKey, 1) == 1;
        if (vsync != appliedVSync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }

        bool hidden = Raylib.IsWindowHidden() || Raylib.IsWindowMinimized();
        int cap = uncapped ? 0 : Cap(settings.GetInt(Options.FrameCapKey, 0), Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()), hidden);
        if (cap != appliedCap)
        {
            Raylib.SetTargetFPS(cap);
            appliedCap = cap;
        }
    }

    /// <summary>Draws the frame-rate readout over everything else when the player asked for it.</summary>
    public void DrawReadout(int height)
    {
        if (settings.GetInt(Options.ShowFpsKey, 0) != 1) return;
        int fps = Raylib.GetFPS();
        float ms = Raylib.GetFrameTime() * 1000f;
        string text = string.Format(CultureInfo.InvariantCulture, "{0} FPS  {1:0.0} ms", fps, ms);
        Raylib.DrawRectangle(8, height - 30, 150, 22, new Color(0, 0, 0, 140));
        Raylib.DrawText(text, 14, height - 27, 16, new Color(235, 230, 200, 255));
    }
}
