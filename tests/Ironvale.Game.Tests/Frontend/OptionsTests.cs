/*
 * Checks that the options panel reads its sliders from the settings each time it opens, and writes
 * them back only through Save.
 */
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
}
