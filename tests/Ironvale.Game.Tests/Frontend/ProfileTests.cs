/*
 * Checks how a player's profile moves between the cloud account and the local settings, and how
 * the menu guards that step. The usual path is to sign in, put data in the cloud or the settings
 * through beforeMenu, let the menu scene load the profile, and then read the settings back. Order
 * matters: the profile is copied while the menu starts, so data seeded later would miss it. The
 * remaining tests cover the number format of expiry times, the return to start-up when loading
 * can't go on, and the saves.
 */
using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class ProfileTests
{
    /// <summary>
    /// Writes straight into the fake cloud's data, so nothing is added to its list of updates. Keys
    /// already there are replaced.
    /// </summary>
    private static void Seed(World w, Dictionary<string, string> data)
    {
        foreach (var (k, v) in data) FrontFixture.Cloud(w).Data[k] = new UserDataRecord(v, FrontFixture.Start);
    }

    /// <summary>
    /// Reads the profile keys from the local settings: two for each of seven weapons and five
    /// counters, 19 in all. The fallbacks "absent" and -1 differ from the profile's defaults, so a
    /// key that was never written shows up in the checks.
    /// </summary>
    private static Dictionary<string, object> LocalProfile(World w)
    {
        var s = w.Settings;
        var d = new Dictionary<string, object>();
        for (int id = 1; id <= 7; id++)
        {
            d["Weapon" + id] = s.GetString("Weapon" + id, "absent");
            d["Weapon" + id + "Exp"] = s.GetFloat("Weapon" + id + "Exp", -1f);
        }
        foreach (var k in new[] { "Money", "level", "xp", "deathCount", "killCount" }) d[k] = s.GetInt(k, -1);
        return d;
    }

    [Fact]
    public void A_new_account_fills_all_nineteen_keys_with_their_defaults_over_whatever_was_stored()
    {
        using var f = new FrontFixture();
        var w = f.InMenu(beforeMenu: w =>
        {
            // These stale values must not survive: the cloud account is empty, and an empty
            // account means defaults, not whatever the device holds.
            w.Settings.SetInt("Money", 999);
            w.Settings.SetString("Weapon2", "1111");
            w.Settings.SetFloat("Weapon2Exp", 5f);
        });
        var local = LocalProfile(w);
        Assert.Equal(19, local.Count);
        for (int id = 1; id <= 7; id++)
        {
            // Weapons 1 and 3 are the ones a new account starts with.
            Assert.Equal(id is 1 or 3 ? "1000" : "0000", local["Weapon" + id]);
            Assert.Equal(0f, local["Weapon" + id + "Exp"]);
        }
        Assert.Equal((0, 1, 0, 1, 1), ((int)local["Money"], (int)local["level"], (int)local["xp"], (int)local["deathCount"], (int)local["killCount"]));
    }

    [Fact]
    public void Every_profile_key_is_copied_in_its_text_form_and_nothing_else_is()
    {
        using var f = new FrontFixture();
        var data = new Dictionary<string, string>
        {
            ["Money"] = "-20", ["level"] = "4", ["xp"] = "5200", ["deathCount"] = "17", ["killCount"] = "33",
            ["PrimaryWeapon"] = "6", ["Volume"] = "0", ["Extra"] = "x",
        };
        for (int id = 1; id <= 7; id++)
        {
            data["Weapon" + id] = id % 2 == 0 ? "0110" : "1001";
            // Seven digits keep a time of this size to the nearest thousand. Steps of 4096 are
            // wide enough to stay distinct after that: weapon 1 gets 1.767004E+09 and weapon 2
            // gets 1.767008E+09.
            data["Weapon" + id + "Exp"] = (1.767e9f + id * 4096).ToString("G7", CultureInfo.CurrentCulture);
        }
        var w = f.InMenu(beforeMenu: w => { Seed(w, data); w.Settings.SetFloat("Volume", 0.5f); });
        var local = LocalProfile(w);
        for (int id = 1; id <= 7; id++)
        {
            Assert.Equal(data["Weapon" + id], local["Weapon" + id]);
            // Compared with the text read back, not with the number it was made from, because the
            // text has already lost the last digits.
            Assert.Equal(float.Parse(data["Weapon" + id + "Exp"], CultureInfo.CurrentCulture), local["Weapon" + id + "Exp"]);
        }
        Assert.Equal((-20, 4, 5200, 17, 33), ((int)local["Money"], (int)local["level"], (int)local["xp"], (int)local["deathCount"], (int)local["killCount"]));
        // PrimaryWeapon, Volume and Extra were in the cloud as well but are not profile keys, so
        // the cloud's 6, 0 and x must not reach the settings.
        Assert.Equal(3, w.Settings.GetInt("PrimaryWeapon", 3));
        Assert.Equal(0.5f, w.Settings.GetFloat("Volume", 1f));
        Assert.False(w.Settings.HasKey("Extra"));
    }

    [Fact]
    public void A_cloud_map_with_only_money_resets_the_rest_and_unreadable_values_keep_their_defaults()
    {
        using var f = new FrontFixture();
        var w = f.InMenu(beforeMenu: w =>
        {
            // Each bad value fails in its own way: xp is no number, level is too big for an int,
            // Weapon2 is too short, Weapon3 has a letter in it, and the two expiry times are not a
            // number and beyond the range of a float.
            Seed(w, new() { ["Money"] = "250", ["xp"] = "lots", ["level"] = "99999999999", ["Weapon2"] = "11", ["Weapon3"] = "1x00", ["Weapon4Exp"] = "NaN", ["Weapon5Exp"] = "1e40" });
            // The cloud has no killCount, so the local 40 must give way to the default of 1.
            w.Settings.SetInt("killCount", 40);
        });
        var local = LocalProfile(w);
        Assert.Equal(250, local["Money"]);
        Assert.Equal((0, 1, 1), ((int)local["xp"], (int)local["level"], (int)local["killCount"]));
        Assert.Equal(("0000", "1000"), (local["Weapon2"], local["Weapon3"]));
        Assert.Equal((0f, 0f), (local["Weapon4Exp"], local["Weapon5Exp"]));
    }

    /// <summary>
    /// Seven digits round 1767225600 to 1767226000, which is 400 seconds off, and 2147483648 to
    /// 2147484000, which is 352 off. Small values come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1767225600f, "1.767226E+09")]
    [InlineData(2147483648f, "2.147484E+09")]
    [InlineData(0f, "0")]
    [InlineData(1234.5f, "1234.5")]
    public void Expiry_times_go_to_the_cloud_with_seven_significant_digits(float value, string text)
    {
        using var device = DeviceCulture.Invariant();
        Assert.Equal(text, PlayerProfile.FormatFloat(value));
        // Read back, a present-day time is within 1000 seconds of what was sent.
        Assert.InRange(PlayerProfile.ParseFloat(text, -1f), value - 1000f, value + 1000f);
    }

    [Fact]
    public void Expiry_times_are_written_with_a_point_under_a_comma_language_and_old_comma_texts_still_read()
    {
        using (DeviceCulture.DecimalComma())
        {
            Assert.Equal("1.5", PlayerProfile.FormatFloat(1.5f));
            Assert.Equal(1.767226E+09f, PlayerProfile.ParseFloat("1.767226E+09", 0f));
        }
        using var elsewhere = DeviceCulture.Invariant();
        // The comma must count as the decimal sign even though the current culture uses it to
        // group thousands; read that way, "1,5" would become 15.
        Assert.Equal(1.5f, PlayerProfile.ParseFloat("1,5", 0f));
        Assert.Equal(1.76783E+09f, PlayerProfile.ParseFloat("1,76783E+09", 0f));
    }

    /// <summary>
    /// Each row breaks one thing: the sign-in, the cloud session, or the read of the data. All
    /// three must end in the start-up scene.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_menu_goes_back_to_start_up_without_an_account_a_session_or_the_data(bool authenticated, bool loggedIn, bool readFails)
    {
        using var f = new FrontFixture();
        var w = f.SignedIn();
        if (!authenticated) FrontFixture.SignIn(w).SignOut();
        if (!loggedIn) FrontFixture.Cloud(w).Logout();
        if (readFails) FrontFixture.Cloud(w).FailNext();
        // The start-up that follows cannot sign in again, so it stays.
        FrontFixture.SignIn(w).Succeeds = false;
        w.Settings.SetInt("Money", 77);
        w.LoadSceneImmediate("Lobby");
        f.Step(5);
        Assert.Equal("InitScene", w.activeSceneName);
        // The stored money must be untouched: a load that fails may not overwrite the local
        // profile with defaults.
        Assert.Equal(77, w.Settings.GetInt("Money", 0));
    }

    /// <summary>
    /// Weapon 3 is the fallback. The third value is seconds from now, so -3600 ran out an hour ago
    /// and 86400 has a day left; only 2147483648 is used as the expiry time itself. A weapon in
    /// state "0000" is given up even with time left. The last row shows that weapon 3 stays chosen
    /// although it is unbought and its time is up.
    /// </summary>
    [Theory]
    [InlineData(5, "1000", -3600.0, 3)]
    [InlineData(5, "1000", 2147483648.0, 5)]
    [InlineData(5, "0000", 86400.0, 3)]
    [InlineData(5, "1000", 86400.0, 5)]
    [InlineData(3, "0000", 0.0, 3)]
    public void An_expired_or_unbought_primary_weapon_falls_back_to_the_carbine(int primary, string state, double expiryFromNow, int after)
    {
        using var f = new FrontFixture();
        float expiry = expiryFromNow >= 2147483648.0 ? 2147483648f : (float)(FrontFixture.UnixNow(f.Now) + expiryFromNow);
        var w = f.InMenu(beforeMenu: w =>
        {
            Seed(w, new() { ["Weapon" + primary] = state, ["Weapon" + primary + "Exp"] = PlayerProfile.FormatFloat(expiry) });
            w.Settings.SetInt("PrimaryWeapon", primary);
        });
        Assert.Equal(after, w.Settings.GetInt("PrimaryWeapon", -1));
    }

    [Fact]
    public void The_saves_send_their_keys_as_text_and_log_the_answer()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var cloud = FrontFixture.Cloud(w);
        var menu = FrontFixture.Menu(w);
        w.Settings.SetInt("Money", 1234);
        w.Settings.SetInt("xp", -5);
        // Drops whatever was sent earlier, so that entry 0 below is the player save.
        cloud.Updates.Clear();
        w.Run(() =>
        {
            menu.SavePlayerData();
            menu.SaveWeaponData(4, "1100", 2147483648f);
        });
        f.Step(2);
        Assert.Equal(new[] { "Money", "xp", "level", "deathCount", "killCount" }, cloud.Updates[0].Keys);
        // Money and xp are the values just set; the other three are the defaults of the new
        // account.
        Assert.Equal(new[] { "1234", "-5", "1", "1", "1" }, cloud.Updates[0].Values);
        Assert.Equal("1100", cloud.Data["Weapon4"].Value);
        Assert.Equal(PlayerProfile.FormatFloat(2147483648f), cloud.Data["Weapon4Exp"].Value);
        Assert.Equal(2, w.Log.Entries.Count(e => e.Message == "Successfully updated user data"));

        // The next write is refused, and the log must give the error name and its message joined
        // by a colon.
        cloud.FailNext("Throttled", "Too many writes.");
        w.Run(menu.SavePlayerData);
        f.Step(2);
        Assert.True(w.Log.Contains("Throttled: Too many writes."));

        cloud.Logout();
        int sent = cloud.Updates.Count;
        // Without a session the save must send nothing, so the count stays the same, and the
        // player is taken back to the start-up scene.
        w.Run(() => menu.SaveWeaponData(2, "1000", 5f));
        f.Step();
        Assert.Equal(sent, cloud.Updates.Count);
        Assert.Equal("InitScene", w.activeSceneName);
    }
}
