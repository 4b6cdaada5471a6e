using Ironvale.Platform.Audio;
using Ironvale.Platform.Settings;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The options page: sound volume, look sensitivity and direction, field of view, and how the window
/// draws (fullscreen, frame cap, vsync, the frame-rate readout) and the key bindings; kept on this device only. SAVE stores
/// them and they apply at once (the listener volume now, the look and the view from the next frame,
/// the window's settings as the desktop program next looks); BACK discards.
/// </summary>
public sealed class Options : Behaviour
{
    public const float DefaultVolume = 1f;
    public const float DefaultLookSensitivity = 0.7f;

    public const string InvertYKey = "InvertY";
    public const string FieldOfViewKey = "FieldOfView";
    public const string FullscreenKey = "Fullscreen";
    public const string FrameCapKey = "FrameCap";
    public const string VSyncKey = "VSync";
    public const string ShowFpsKey = "ShowFps";

    public const float DefaultFieldOfView = 60f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 100f;

    /// <summary>The frame caps offered, frames per second; 0 is the display's own rate.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };

    public MainMenu? mainMenu;
    public Slider? volume;
    public Slider? lookSens;
    public Slider? fieldOfView;
    public Dropdown? frameCap;
    public Text? invertYText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public Text? showFpsText;
    /// <summary>The key-binding section and the panel it is drawn on (hidden until KEY BINDINGS).</summary>
    public KeyBindingsPage? keys;
    public GameObject? keysPanel;
    /// <summary>Where the page goes after saving (the menu's main panel, or the pause panel of a match).</summary>
    public Action? closed;

    // The page's choices until SAVE stores them.
    public bool invertY;
    public bool fullscreen;
    public bool vsync = true;
    public bool showFps;

    /// <summary>The stored field of view, within the range the page offers.</summary>
    public static float FieldOfView(SettingsStore settings)
    {
        float fov = settings.GetFloat(FieldOfViewKey, DefaultFieldOfView);
        return float.IsFinite(fov) ? Math.Clamp(fov, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
    }

    protected override void OnEnable()
    {
        if (volume != null) volume.value = LocalSettings.GetFloat(PlayerProfile.Volume, DefaultVolume);
        if (lookSens != null) lookSens.value = LocalSettings.GetFloat(PlayerProfile.LookSensitivity, DefaultLookSensitivity);
        if (fieldOfView != null) fieldOfView.value = FieldOfView(gameObject.world.Settings);
        if (frameCap != null) frameCap.value = Math.Max(0, Array.IndexOf(FrameCaps, LocalSettings.GetInt(FrameCapKey, 0)));
        invertY = LocalSettings.GetInt(InvertYKey, 0) == 1;
        fullscreen = LocalSettings.GetInt(FullscreenKey, 0) == 1;
        vsync = LocalSettings.GetInt(VSyncKey, 1) == 1;
        showFps = LocalSettings.GetInt(ShowFpsKey, 0) == 1;
        keys?.Load(gameObject.world.Settings);
        keysPanel?.SetActive(false);
        ShowToggles();
    }

    public void BtnKeys() => keysPanel?.SetActive(true);

    /// <summary>Back from the key bindings to the rest of the page; nothing is stored until SAVE.</summary>
    public void BtnKeysDone() => keysPanel?.SetActive(false);

    public void BtnInvertY() { invertY = !invertY; ShowToggles(); }

    public void BtnFullscreen() { fullscreen = !fullscreen; ShowToggles(); }

    public void BtnVSync() { vsync = !vsync; ShowToggles(); }

    public void BtnShowFps() { showFps = !showFps; ShowToggles(); }

    private void ShowToggles()
    {
        static string OnOff(bool on) => on ? "ON" : "OFF";
        if (invertYText != null) invertYText.text = OnOff(invertY);
        if (fullscreenText != null) fullscreenText.text = OnOff(fullscreen);
        if (vsyncText != null) vsyncText.text = OnOff(vsync);
        if (showFpsText != null) showFpsText.text = OnOff(showFps);
    }

    public void Save()
    {
        if (volume != null) LocalSettings.SetFloat(PlayerProfile.Volume, volume.value);
        if (lookSens != null) LocalSettings.SetFloat(PlayerProfile.LookSensitivity, lookSens.value);
        if (fieldOfView != null) LocalSettings.SetFloat(FieldOfViewKey, MathF.Round(fieldOfView.value));
        if (frameCap != null) LocalSettings.SetInt(FrameCapKey, FrameCaps[Math.Clamp(frameCap.value, 0, FrameCaps.Length - 1)]);
        LocalSettings.SetInt(InvertYKey, invertY ? 1 : 0);
        LocalSettings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        LocalSettings.SetInt(VSyncKey, vsync ? 1 : 0);
        LocalSettings.SetInt(ShowFpsKey, showFps ? 1 : 0);
        keys?.Store(gameObject.world.Settings);
        LocalSettings.Save();
        if (volume != null) AudioListener.volume = volume.value;
        if (closed != null) closed();
        else mainMenu?.BtnBack();
    }
}
