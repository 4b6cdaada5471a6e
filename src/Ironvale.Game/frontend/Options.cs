/*
 * Fills the sliders from the local store on enable and writes them back only in Save, so unsaved
 * moves are replaced at the next opening.
 */
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>The options screen: sound volume and look sensitivity, kept on this device only.</summary>
public sealed class Options : Behaviour
{
    /// <summary>
    /// LevelUI has its own 1.0 fallback for the same key, so change both together.
    /// </summary>
    public const float DefaultVolume = 1f;
    public const float DefaultLookSensitivity = 0.7f;

    public MainMenu? mainMenu;
    public Slider? volume;
    public Slider? lookSens;

    protected override void OnEnable()
    {
        if (volume != null) volume.value = LocalSettings.GetFloat(PlayerProfile.Volume, DefaultVolume);
        if (lookSens != null) lookSens.value = LocalSettings.GetFloat(PlayerProfile.LookSensitivity, DefaultLookSensitivity);
    }

    public void Save()
    {
        // This only stores the volume; LevelUI applies it when next enabled.
        if (volume != null) LocalSettings.SetFloat(PlayerProfile.Volume, volume.value);
        if (lookSens != null) LocalSettings.SetFloat(PlayerProfile.LookSensitivity, lookSens.value);
        LocalSettings.Save();
        mainMenu?.BtnBack();
    }
}
