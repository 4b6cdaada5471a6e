using Ironvale.Platform.Audio;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The options page: sound volume and look sensitivity, kept on this device only. SAVE stores them and
/// applies them at once (the listener volume now, the look speed from the next frame); BACK discards.
/// </summary>
public sealed class Options : Behaviour
{
    public const float DefaultVolume = 1f;
    public const float DefaultLookSensitivity = 0.7f;

    public MainMenu? mainMenu;
    public Slider? volume;
    public Slider? lookSens;
    /// <summary>Where the page goes after saving (the menu's main panel, or the pause panel of a match).</summary>
    public Action? closed;

    protected override void OnEnable()
    {
        if (volume != null) volume.value = LocalSettings.GetFloat(PlayerProfile.Volume, DefaultVolume);
        if (lookSens != null) lookSens.value = LocalSettings.GetFloat(PlayerProfile.LookSensitivity, DefaultLookSensitivity);
    }

    public void Save()
    {
        if (volume != null) LocalSettings.SetFloat(PlayerProfile.Volume, volume.value);
        if (lookSens != null) LocalSettings.SetFloat(PlayerProfile.LookSensitivity, lookSens.value);
        LocalSettings.Save();
        if (volume != null) AudioListener.volume = volume.value;
        if (closed != null) closed();
        else mainMenu?.BtnBack();
    }
}
