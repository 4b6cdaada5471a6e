using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Frontend;

public class OptionsTests
{
    [Fact]
    public void The_sliders_show_the_stored_values_and_only_save_stores_them()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        Assert.Equal((1f, 0.7f), (options.volume!.value, options.lookSens!.value));

        // Leaving by the back button must drop the 0.1: no key is written, and reopening shows the
        // default of 1 again.
        options.volume.value = 0.1f;
        w.Run(menu.BtnBack);
        Assert.False(w.Settings.HasKey("Volume"));
        w.Run(menu.BtnOptions);
        Assert.Equal(1f, options.volume.value);

        options.volume.value = 0.25f;
        options.lookSens.value = 1.3f;
        w.Run(options.Save);
        Assert.Equal((0.25f, 1.3f), (w.Settings.GetFloat("Volume", 1f), w.Settings.GetFloat("LookSensitivity", 0.7f)));
        Assert.False(menu.options.activeSelf);
        Assert.True(menu.mainmenu!.activeSelf);
        // Volume and look sensitivity stay on the device, so no cloud update may carry them.
        Assert.DoesNotContain(FrontFixture.Cloud(w).Updates, u => u.ContainsKey("Volume") || u.ContainsKey("LookSensitivity"));
    }

    [Fact]
    public void Save_stores_the_view_and_window_choices_and_the_volume_plays_at_once()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        Assert.Equal((60f, 0, "OFF", "ON"), (options.fieldOfView!.value, options.frameCap!.value, options.invertYText!.text, options.vsyncText!.text));

        options.fieldOfView.value = 87.4f;
        options.frameCap.value = Array.IndexOf(Options.FrameCaps, 144);
        w.Run(options.BtnInvertY);
        w.Run(options.BtnShowFps);
        w.Run(options.BtnVSync);
        Assert.Equal("ON", options.invertYText.text);
        options.volume!.value = 0.4f;
        w.Run(options.Save);
        var s = w.Settings;
        Assert.Equal((87f, 144, 1, 1, 0, 0), (s.GetFloat(Options.FieldOfViewKey, 0f), s.GetInt(Options.FrameCapKey, -1), s.GetInt(Options.InvertYKey, -1),
            s.GetInt(Options.ShowFpsKey, -1), s.GetInt(Options.VSyncKey, -1), s.GetInt(Options.FullscreenKey, -1)));
        Assert.Equal(0.4f, w.Run(() => Ironvale.Platform.Audio.AudioListener.volume));

        // Out of range on disk (an older or edited file) is read within the page's range.
        s.SetFloat(Options.FieldOfViewKey, 300f);
        Assert.Equal(Options.MaxFieldOfView, Options.FieldOfView(s));
    }

    [Fact]
    public void Master_and_effects_volume_are_stored_apart_and_a_playing_sound_follows_both_at_once()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        var output = (Ironvale.Platform.Audio.SilentAudioBackend)w.GetSystem<Ironvale.Platform.Audio.AudioSystem>().backend;
        var gun = w.Run(() =>
        {
            var source = w.CreateObject("gun").AddComponent<Ironvale.Platform.Audio.AudioSource>();
            source.clip = new Ironvale.Platform.Audio.AudioClip("shot", new float[8000 * 30], 1, 8000);
            source.loop = true;
            source.volume = 0.5f;
            source.Play();
            return source;
        });
        f.Step();
        Assert.Equal(0.5f, output.lastVoicesSubmitted.Single(v => v.playbackId == gun.playbackId).gain, 4);

        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        Assert.Equal(1f, options.effectsVolume!.value);
        options.volume!.value = 0.8f;
        options.effectsVolume.value = 0.25f;
        w.Run(options.Save);
        Assert.Equal((0.8f, 0.25f), (w.Settings.GetFloat("Volume", 1f), w.Settings.GetFloat(Options.EffectsVolumeKey, 1f)));
        f.Step();
        Assert.Equal(0.5f * 0.8f * 0.25f, output.lastVoicesSubmitted.Single(v => v.playbackId == gun.playbackId).gain, 4);

        // The page reads both back; BACK leaves what SAVE stored.
        w.Run(menu.BtnOptions);
        Assert.Equal((0.8f, 0.25f), (options.volume.value, options.effectsVolume.value));
        options.effectsVolume.value = 1f;
        w.Run(menu.BtnBack);
        f.Step();
        Assert.Equal(0.5f * 0.8f * 0.25f, output.lastVoicesSubmitted.Single(v => v.playbackId == gun.playbackId).gain, 4);
    }

    [Fact]
    public void The_window_size_offers_the_common_sizes_that_fit_the_display_and_is_stored_only_when_chosen()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        w.GetSystem<Ironvale.Platform.UI.UISystem>().SetDisplaySize(1600, 900);
        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        Assert.Equal("1280 x 720", options.windowSizeText!.text);
        w.Run(options.Save);
        Assert.False(w.Settings.HasKey(Options.WindowSizeKey));

        w.Run(menu.BtnOptions);
        var seen = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            w.Run(options.BtnWindowSize);
            seen.Add(options.windowSizeText.text);
        }
        // Round the sizes up to the display's own, and back to the first.
        Assert.Equal(new[] { "1024 x 768", "1280 x 800", "1366 x 768", "1440 x 900", "1600 x 900", "1280 x 720", "1024 x 768" }, seen);
        w.Run(options.Save);
        Assert.Equal("1024x768", w.Settings.GetString(Options.WindowSizeKey));
        Assert.Equal((1024, 768), Options.WindowSize(w.Settings));
    }

    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("800x600", 800, 600)]
    [InlineData("", 0, 0)]
    [InlineData("1920x", 0, 0)]
    [InlineData("-1x720", 0, 0)]
    [InlineData("99999x720", 0, 0)]
    [InlineData("1280x720x1", 0, 0)]
    public void A_stored_window_size_is_read_only_when_it_is_a_sane_size(string stored, int width, int height)
    {
        var s = new Ironvale.Platform.Settings.MemorySettingsStore();
        s.SetString(Options.WindowSizeKey, stored);
        Assert.Equal(width == 0 ? null : (width, height), Options.WindowSize(s));
    }

    [Fact]
    public void A_display_smaller_than_every_size_still_offers_the_smallest()
    {
        Assert.Equal(new[] { (1024, 768) }, Options.SizesFitting(800, 600));
        Assert.Equal(Options.WindowSizes, Options.SizesFitting(0, 0));
    }
}
