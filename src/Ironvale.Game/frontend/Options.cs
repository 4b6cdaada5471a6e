using Ironvale.Platform.Audio;
using Ironvale.Platform.Settings;
using Ironvale.Platform.UI;
using Ironvale.Protocol;

namespace Brennic.Ironvale;

/// <summary>
/// The options page: the nickname, master and effects volume, look sensitivity and direction, field of view, and how the window
/// draws (fullscreen, the window's size, frame cap, vsync, the frame-rate readout) and the key bindings; kept on this device only. SAVE stores
/// them and they apply at once (the volumes now, on the sounds already playing too, the look and the view from the next frame,
/// the window's settings as the desktop program next looks); BACK discards.
/// </summary>
public sealed class Options : Behaviour
{
    /// <summary>
    /// LevelUI has its own 1.0 fallback for the same key, so change both together.
    /// </summary>
    public const float DefaultVolume = 1f;
    public const float DefaultLookSensitivity = 0.7f;

    /// <summary>Settings key of the sound effects' volume under the master volume (the game plays no music).</summary>
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string InvertYKey = "InvertY";
    public const string FieldOfViewKey = "FieldOfView";
    public const string FullscreenKey = "Fullscreen";
    public const string FrameCapKey = "FrameCap";
    public const string VSyncKey = "VSync";
    public const string ShowFpsKey = "ShowFps";
    /// <summary>Settings key of the windowed mode's size, "1280x720"; nothing stored keeps the window as it opened.</summary>
    public const string WindowSizeKey = "WindowSize";

    public const float DefaultFieldOfView = 60f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 100f;

    /// <summary>The window sizes offered, those that fit the display; the first is the size the window opens at.</summary>
    public static readonly (int Width, int Height)[] WindowSizes =
    {
        (1280, 720), (1024, 768), (1280, 800), (1366, 768), (1440, 900), (1600, 900),
        (1920, 1080), (1920, 1200), (2560, 1440), (3840, 2160),
    };

    /// <summary>The frame caps offered, frames per second; 0 is the display's own rate.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };

    public MainMenu? mainMenu;
    public Slider? volume;
    public Slider? effectsVolume;
    public Slider? lookSens;
    public Slider? fieldOfView;
    public Dropdown? frameCap;
    public Text? invertYText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public Text? showFpsText;
    public Text? windowSizeText;
    public InputField? nickName;
    /// <summary>The page's note line; it says why SAVE refused a nickname.</summary>
    public Text? note;
    public string noteText = "";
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
    public (int Width, int Height) windowSize = WindowSizes[0];

    /// <summary>The stored field of view, within the range the page offers.</summary>
    public static float FieldOfView(SettingsStore settings)
    {
        float fov = settings.GetFloat(FieldOfViewKey, DefaultFieldOfView);
        return float.IsFinite(fov) ? Math.Clamp(fov, MinFieldOfView, MaxFieldOfView) : DefaultFieldOfView;
    }

    /// <summary>Gives the world's sound the stored master and effects volumes; sounds already playing follow at once.</summary>
    public static void ApplyVolumes(World world)
    {
        var audio = world.GetSystem<AudioSystem>();
        audio.listenerVolume = world.Settings.GetFloat(PlayerProfile.Volume, DefaultVolume);
        audio.effectsVolume = world.Settings.GetFloat(EffectsVolumeKey, DefaultVolume);
    }

    /// <summary>The stored window size, or null when none is stored or it cannot be read.</summary>
    public static (int Width, int Height)? WindowSize(SettingsStore settings)
    {
        var parts = settings.GetString(WindowSizeKey, "").Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h))
            return null;
        return w is >= 320 and <= 16384 && h is >= 240 and <= 16384 ? (w, h) : null;
    }

    /// <summary>The offered sizes that fit a display of the given size (all of them when it is unknown, the smallest when none fits).</summary>
    public static (int Width, int Height)[] SizesFitting(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return WindowSizes;
        var fit = WindowSizes.Where(s => s.Width <= displayWidth && s.Height <= displayHeight).ToArray();
        return fit.Length > 0 ? fit : new[] { WindowSizes.MinBy(s => s.Width * s.Height) };
    }

    private (int Width, int Height)[] OfferedSizes()
    {
        var ui = gameObject.world.GetSystem<UISystem>();
        return SizesFitting(ui.displayWidth, ui.displayHeight);
    }

    /// <summary>The next size that fits the display, round to the first.</summary>
    public void BtnWindowSize()
    {
        var sizes = OfferedSizes();
        windowSize = sizes[(Array.IndexOf(sizes, windowSize) + 1) % sizes.Length];
        ShowToggles();
    }

    protected override void OnEnable()
    {
        if (volume != null) volume.value = LocalSettings.GetFloat(PlayerProfile.Volume, DefaultVolume);
        if (effectsVolume != null) effectsVolume.value = LocalSettings.GetFloat(EffectsVolumeKey, DefaultVolume);
        if (lookSens != null) lookSens.value = LocalSettings.GetFloat(PlayerProfile.LookSensitivity, DefaultLookSensitivity);
        if (fieldOfView != null) fieldOfView.value = FieldOfView(gameObject.world.Settings);
        if (frameCap != null) frameCap.value = Math.Max(0, Array.IndexOf(FrameCaps, LocalSettings.GetInt(FrameCapKey, 0)));
        invertY = LocalSettings.GetInt(InvertYKey, 0) == 1;
        fullscreen = LocalSettings.GetInt(FullscreenKey, 0) == 1;
        vsync = LocalSettings.GetInt(VSyncKey, 1) == 1;
        showFps = LocalSettings.GetInt(ShowFpsKey, 0) == 1;
        windowSize = WindowSize(gameObject.world.Settings) ?? WindowSizes[0];
        nickName?.SetTextWithoutNotify(PlayerProfile.PlayingName(gameObject.world.Settings, Services.SignIn?.LocalUserName));
        if (note != null)
        {
            note.text = noteText;
            note.color = FrontendUi.Dim;
        }
        keys?.Load(gameObject.world.Settings);
        keysPanel?.SetActive(false);
        ShowToggles();
    }

    /// <summary>Keeps a name other than the account's and plays under it from the next room on.</summary>
    private void StoreNickName(string nick)
    {
        var settings = gameObject.world.Settings;
        if (nick == (Services.SignIn?.LocalUserName ?? "")) settings.DeleteKey(PlayerProfile.NickName);
        else settings.SetString(PlayerProfile.NickName, nick);
        if (gameObject.world.FindSystem<global::Ironvale.Platform.Network.NetworkClient>() is { } client)
            client.NickName = PlayerProfile.PlayingName(settings, Services.SignIn?.LocalUserName);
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
        if (windowSizeText != null) windowSizeText.text = $"{windowSize.Width} x {windowSize.Height}";
    }

    /// <summary>Why the nickname in the field cannot be stored, or null: the server's own rules, and not empty.</summary>
    public static string? NickNameProblem(string text)
    {
        if (NameRules.Problem(text, "nickname") is { } problem) return problem;
        string clean = NameRules.Clean(text);
        if (clean.Length == 0) return "The nickname is empty.";
        return NameRules.NicknameProblem(clean);
    }

    public void Save()
    {
        // A nickname the server would turn away is not stored: nothing is, until it is mended.
        string nick = nickName?.text ?? "";
        if (nickName != null && NickNameProblem(nick) is { } refused)
        {
            if (note != null)
            {
                note.text = refused.ToUpperInvariant();
                note.color = FrontendUi.Brass;
            }
            return;
        }
        if (volume != null) LocalSettings.SetFloat(PlayerProfile.Volume, volume.value);
        if (effectsVolume != null) LocalSettings.SetFloat(EffectsVolumeKey, effectsVolume.value);
        if (lookSens != null) LocalSettings.SetFloat(PlayerProfile.LookSensitivity, lookSens.value);
        if (fieldOfView != null) LocalSettings.SetFloat(FieldOfViewKey, MathF.Round(fieldOfView.value));
        if (frameCap != null) LocalSettings.SetInt(FrameCapKey, FrameCaps[Math.Clamp(frameCap.value, 0, FrameCaps.Length - 1)]);
        LocalSettings.SetInt(InvertYKey, invertY ? 1 : 0);
        LocalSettings.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        LocalSettings.SetInt(VSyncKey, vsync ? 1 : 0);
        LocalSettings.SetInt(ShowFpsKey, showFps ? 1 : 0);
        // Untouched, the page stores no size: a window the player dragged to a size of their own stays so.
        if (LocalSettings.HasKey(WindowSizeKey) || windowSize != WindowSizes[0])
            LocalSettings.SetString(WindowSizeKey, $"{windowSize.Width}x{windowSize.Height}");
        keys?.Store(gameObject.world.Settings);
        if (nickName != null) StoreNickName(NameRules.Clean(nick));
        LocalSettings.Save();
        ApplyVolumes(gameObject.world);
        if (closed != null) closed();
        else mainMenu?.BtnBack();
    }
}
