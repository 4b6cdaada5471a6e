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
}
