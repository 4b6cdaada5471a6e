using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Settings;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>
/// The player's progress against a cloud that fails, lags, reorders and lets sessions run out: what the
/// cloud finally holds, and what the player is shown meanwhile.
/// </summary>
public class ProgressKeptTests
{
    private static FakeCloudService Cloud(World w) => FrontFixture.Cloud(w);

    private static string? CloudValue(World w, string key) => Cloud(w).Data.TryGetValue(key, out var r) ? r.Value : null;

    private static void Seed(World w, params (string Key, string Value)[] data)
    {
        foreach (var (k, v) in data) Cloud(w).Data[k] = new UserDataRecord(v, FrontFixture.Start);
    }

    /// <summary>The report scene after a match with <paramref name="kills"/> kills, the cloud and the device at 1000 XP.</summary>
    private static (World W, MatchReportUI Ui) Report(FrontFixture f, int kills, Action<World>? beforeReport = null, SettingsStore? settings = null)
    {
        var w = f.InMenu(beforeMenu: w => Seed(w, ("xp", "1000"), ("Money", "50")), settings: settings);
        beforeReport?.Invoke(w);
        w.Run(() => MatchReport.Create(kills, 1, "TDM", 1, 1));
        w.LoadSceneImmediate(MatchReportUI.SceneName);
        var ui = w.FindObjectOfType<MatchReportUI>()!;
        f.Step();
        return (w, ui);
    }

    private static void BackToMenu(FrontFixture f, World w, MatchReportUI ui)
    {
        w.Run(ui.BtnMenu);
        f.StepUntil(() => w.activeSceneName == MainMenu.SceneName && FrontFixture.Menu(w).loadoutButton!.interactable, "the menu with the profile");
    }

    [Theory]
    [InlineData("ServiceUnavailable", 503)] // the service is down for a moment
    [InlineData("TooManyRequests", 429)]    // the rate limit
    [InlineData("InvalidResponse", 0)]      // a time-out: no answer at all
    public void Awards_whose_save_fails_are_tried_again_and_an_older_cloud_copy_never_replaces_them(string error, int status)
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 5, w => Cloud(w).FailNext(error, "Failed on purpose.", status));
        f.Step();
        Assert.Equal(1500, w.Settings.GetInt("xp", 0));
        Assert.Equal("1000", CloudValue(w, "xp"));
        Assert.StartsWith("SAVE FAILED - TRYING AGAIN IN", ui.saveStatus!.text);

        // Straight to the menu while the retry waits: its load must not put the cloud's 1000 back.
        BackToMenu(f, w, ui);
        Assert.Equal(1500, w.Settings.GetInt("xp", 0));
        f.Wait(1.5f);
        Assert.Equal(("1500", "100"), (CloudValue(w, "xp"), CloudValue(w, "Money")));
        Assert.Equal(0, w.GetSystem<ProfileSync>().UnsentCount);
        Assert.Equal(2, w.GetSystem<ProfileSync>().LastTries);
    }

    [Fact]
    public void The_report_says_when_a_retried_save_has_gone_through()
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 2, w => Cloud(w).FailNext("ServiceUnavailable", "Down.", 503));
        f.Step();
        Assert.Equal("SAVE FAILED - TRYING AGAIN IN 1 S", ui.saveStatus!.text);
        f.Wait(1.2f);
        Assert.Equal("PROGRESS SAVED AFTER 2 TRIES", ui.saveStatus.text);
        Assert.Equal("1200", CloudValue(w, "xp"));
    }

    [Fact]
    public void Awards_of_a_game_closed_while_their_save_was_on_its_way_reach_the_cloud_at_the_next_start()
    {
        using var f = new FrontFixture();
        var device = new MemorySettingsStore();
        var (w, _) = Report(f, 5, w => Cloud(w).DelayNext(100), settings: device);
        var cloudData = new Dictionary<string, UserDataRecord>(Cloud(w).Data);
        Assert.Equal("1000", cloudData["xp"].Value);
        f.Worlds.Remove(w);
        w.Dispose();

        var next = f.InMenu("Able", beforeMenu: n =>
        {
            foreach (var (k, v) in cloudData) Cloud(n).Data[k] = v;
        }, settings: device);
        Assert.Equal(1500, next.Settings.GetInt("xp", 0));
        Assert.Equal("1500", CloudValue(next, "xp"));
    }

    [Fact]
    public void Awards_of_a_run_out_session_are_saved_after_signing_in_again()
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 3, w => Cloud(w).ExpireSession());
        f.Step();
        Assert.False(Cloud(w).IsClientLoggedIn());
        Assert.Equal(MatchReportUI.SceneName, w.activeSceneName);
        Assert.Equal("KEPT ON THIS DEVICE - SAVED WHEN YOU SIGN IN AGAIN", ui.saveStatus!.text);

        // The menu finds no session and signs in again; the awards go before the profile is read.
        w.Run(ui.BtnMenu);
        f.StepUntil(() => w.activeSceneName == MainMenu.SceneName && FrontFixture.Menu(w).loadoutButton!.interactable, "the menu after signing in again");
        Assert.Equal(2, Cloud(w).Logins);
        Assert.Equal(("1300", 1300), (CloudValue(w, "xp"), w.Settings.GetInt("xp", 0)));
    }

    [Fact]
    public void Awards_of_two_matches_kept_while_the_service_is_away_reach_it_once_each_at_the_next_sign_in()
    {
        using var f = new FrontFixture();
        var (w, ui) = Report(f, 5, w => Cloud(w).ExpireSession());
        f.Step();
        Assert.Equal("KEPT ON THIS DEVICE - SAVED WHEN YOU SIGN IN AGAIN", ui.saveStatus!.text);

        // The next match's report while the first one's awards still wait: both are kept, each once.
        w.Run(() => MatchReport.Create(3, 2, "TDM", 1, 1));
        w.LoadSceneImmediate(MatchReportUI.SceneName);
        f.Step();
        ui = w.FindObjectOfType<MatchReportUI>()!;
        Assert.Equal((1800, 130), (w.Settings.GetInt("xp", 0), w.Settings.GetInt("Money", 0)));
        Assert.Equal("1000", CloudValue(w, "xp"));
        Assert.True(w.Settings.HasKey(ProfileSync.UnsentKey));

        w.Run(ui.BtnMenu);
        f.StepUntil(() => w.activeSceneName == MainMenu.SceneName && FrontFixture.Menu(w).loadoutButton!.interactable, "the menu after signing in again");
        Assert.Equal(("1800", "130"), (CloudValue(w, "xp"), CloudValue(w, "Money")));
        Assert.Equal((1800, 0), (w.Settings.GetInt("xp", 0), w.GetSystem<ProfileSync>().UnsentCount));
        Assert.False(w.Settings.HasKey(ProfileSync.UnsentKey));

        // Saved once more (a later report, say), the totals stay totals: nothing is added twice.
        w.Run(() => ProfileSync.Current.Save(PlayerProfile.TotalsUpdate()));
        f.Step(3);
        Assert.Equal("1800", CloudValue(w, "xp"));
    }

    [Fact]
    public void Two_devices_of_one_player_that_finish_matches_at_once_both_keep_their_awards()
    {
        using var f = new FrontFixture();
        var first = f.InMenu(beforeMenu: w => Seed(w, ("xp", "1000"), ("Money", "50")));
        var second = f.InMenu(sameAccountAs: Cloud(first));
        Assert.Equal((1000, 1000), (first.Settings.GetInt("xp", 0), second.Settings.GetInt("xp", 0)));

        // Both saves go out in the same frame against the same version: one is taken, the other is told so.
        foreach (var (w, kills) in new[] { (first, 5), (second, 3) })
        {
            w.Run(() => MatchReport.Create(kills, 1, "TDM", 1, 1));
            w.LoadSceneImmediate(MatchReportUI.SceneName);
        }
        var syncs = new[] { first, second }.Select(w => w.GetSystem<ProfileSync>()).ToArray();
        f.Step();
        Assert.All(syncs, s => Assert.True(s.IsSending));
        f.StepUntil(() => syncs.All(s => s.UnsentCount == 0 && !s.IsSending), "both saves taken");
        // 1000 + 500 + 300 XP, 50 + 50 + 30 money, kills from the default 1, plus 5 and 3.
        Assert.Equal(("1800", "130", "9"), (CloudValue(first, "xp"), CloudValue(first, "Money"), CloudValue(first, "killCount")));
        Assert.Equal(1, syncs.Sum(s => s.Rebased));
        var later = syncs[0].Rebased == 1 ? first : second;
        Assert.Equal(1800, later.Settings.GetInt("xp", 0));

        // The other device sees the sum at its next visit to the menu, and what it adds then adds to it.
        var earlier = later == first ? second : first;
        earlier.LoadSceneImmediate(MainMenu.SceneName);
        f.StepUntil(() => FrontFixture.Menu(earlier).loadoutButton!.interactable, "the menu with the profile");
        Assert.Equal((1800, 130), (earlier.Settings.GetInt("xp", 0), earlier.Settings.GetInt("Money", 0)));
        earlier.Run(() => MatchReport.Create(1, 0, "TDM", 1, 1));
        earlier.LoadSceneImmediate(MatchReportUI.SceneName);
        f.Step();
        f.StepUntil(() => syncs.All(s => s.UnsentCount == 0 && !s.IsSending), "the third save taken");
        Assert.Equal("1900", CloudValue(first, "xp"));
    }

    /// <summary>The armoury open on weapon 2 (1500 to hire, 800 for the damage upgrade) with 3000 money.</summary>
    private static (World W, LoadoutButton Entry) Armoury(FrontFixture f)
    {
        var w = f.InMenu(beforeMenu: w => Seed(w, ("Money", "3000")));
        var menu = FrontFixture.Menu(w);
        var entry = menu.loadout!.GetComponentsInChildren<LoadoutButton>(includeInactive: true).Single(b => b.weaponID == 2);
        (entry.price, entry.damageUpgradePrice) = (1500, 800);
        w.Run(menu.BtnLoadout);
        w.Run(entry.BtnSelect);
        // The free pistol's unlock goes first; the tests look at what comes after.
        var sync = w.GetSystem<ProfileSync>();
        f.StepUntil(() => sync.UnsentCount == 0 && !sync.IsSending, "the unlock saved");
        Cloud(w).Updates.Clear();
        return (w, entry);
    }

    [Theory]
    [InlineData(503, "1000", "1500")] // fails, is tried again: weapon and charge land together
    [InlineData(400, null, "3000")]   // refused for good: neither lands, the next visit shows the money unspent
    public void A_purchase_is_one_update_so_the_weapon_and_its_price_land_together_or_not_at_all(int status, string? weapon, string money)
    {
        using var f = new FrontFixture();
        var (w, entry) = Armoury(f);
        Cloud(w).FailNext("Failed", "Failed on purpose.", status);
        w.Run(entry.BtnBuy);
        f.Wait(2f);
        Assert.All(Cloud(w).Updates, u => Assert.Equal(u.ContainsKey("Weapon2"), u.ContainsKey("Money")));
        Assert.Equal((weapon, money), (CloudValue(w, "Weapon2"), CloudValue(w, "Money")));

        w.LoadSceneImmediate(MainMenu.SceneName);
        f.StepUntil(() => FrontFixture.Menu(w).loadoutButton!.interactable, "the menu with the profile");
        Assert.Equal((weapon ?? "0000", int.Parse(money, CultureInfo.InvariantCulture)), (w.Settings.GetString("Weapon2", ""), w.Settings.GetInt("Money", 0)));
    }

    [Fact]
    public void With_the_first_write_delayed_a_later_upgrade_and_a_read_wait_for_it()
    {
        using var f = new FrontFixture();
        var (w, entry) = Armoury(f);
        Cloud(w).DelayNext(20);
        w.Run(entry.BtnBuy);
        w.Run(entry.BtnUDamage);
        // The menu reloads meanwhile: its read must not come back with the cloud from before the buy.
        w.LoadSceneImmediate(MainMenu.SceneName);
        f.Step(5);
        Assert.Single(Cloud(w).Updates);
        f.StepUntil(() => FrontFixture.Menu(w).loadoutButton!.interactable, "the menu with the profile");
        Assert.Equal(("1100", "700"), (CloudValue(w, "Weapon2"), CloudValue(w, "Money")));
        Assert.Equal(("1100", 700), (w.Settings.GetString("Weapon2", ""), w.Settings.GetInt("Money", 0)));
        Assert.Equal(new[] { "1000", "1100" }, Cloud(w).Updates.Select(u => u["Weapon2"]));
    }

    [Fact]
    public void Nothing_in_the_armoury_spends_or_saves_before_the_profile_has_loaded()
    {
        using var f = new FrontFixture();
        var w = f.SignedIn();
        Seed(w, ("Weapon3", "1111"), ("Weapon3Exp", PlayerProfile.FormatFloat(PlayerProfile.NeverExpires)), ("Money", "9000"));
        // What an older visit left on the device.
        w.Settings.SetString("Weapon3", "0000");
        w.Settings.SetInt("Money", 9000);
        Cloud(w).DelayNext(30);
        w.LoadSceneImmediate(MainMenu.SceneName);
        f.Step(3);
        var menu = FrontFixture.Menu(w);
        Assert.False(menu.loadoutButton!.interactable);
        w.Run(menu.BtnLoadout);
        Assert.False(menu.loadout!.activeSelf);

        // Even an armoury shown some other way neither unlocks nor sells from the stale copy.
        menu.loadout.SetActive(true);
        var carbine = menu.loadout.GetComponentsInChildren<LoadoutButton>(includeInactive: true).Single(b => b.weaponID == 3);
        w.Run(carbine.BtnSelect);
        Assert.False(carbine.dmgBtn!.interactable);
        w.Run(carbine.BtnUDamage);
        f.Step(3);
        Assert.Empty(Cloud(w).Updates);
        Assert.Equal(9000, w.Settings.GetInt("Money", 0));

        f.StepUntil(() => menu.loadoutButton.interactable, "the profile");
        menu.loadout.SetActive(false);
        w.Run(menu.BtnLoadout);
        f.Step(2);
        Assert.True(menu.loadout.activeSelf);
        Assert.Equal(("1111", "1111"), (CloudValue(w, "Weapon3"), w.Settings.GetString("Weapon3", "")));
        // The pistol's free unlock may go now; the carbine and the money are as the cloud had them.
        Assert.All(Cloud(w).Updates, u => Assert.False(u.ContainsKey("Weapon3") || u.ContainsKey("Money")));
    }

    [Theory]
    [InlineData("1.76783E+09")] // what every device writes now
    [InlineData("1,76783E+09")] // what a device with a decimal comma wrote before
    public void Expiry_times_read_the_same_on_every_device(string text)
    {
        using var f = new FrontFixture();
        f.Now = DateTime.UnixEpoch.AddSeconds(1.7e9);
        var w = f.InMenu(beforeMenu: w => Seed(w, ("Weapon5", "1000"), ("Weapon5Exp", text)));
        Assert.Equal(1.76783E+09f, w.Settings.GetFloat("Weapon5Exp", 0f));
        var entry = FrontFixture.Menu(w).loadout!.GetComponentsInChildren<LoadoutButton>(includeInactive: true).Single(b => b.weaponID == 5);
        w.Run(FrontFixture.Menu(w).BtnLoadout);
        w.Run(entry.BtnSelect);
        Assert.True(entry.selectBtn!.interactable);
    }

    [Fact]
    public void A_device_with_a_decimal_comma_writes_expiry_times_with_a_point()
    {
        using var device = DeviceCulture.DecimalComma();
        using var f = new FrontFixture();
        var (w, entry) = Armoury(f);
        w.Run(entry.BtnBuy);
        f.Step(2);
        string sent = CloudValue(w, "Weapon2Exp")!;
        Assert.DoesNotContain(",", sent);
        using var elsewhere = DeviceCulture.Invariant();
        Assert.Equal(w.Settings.GetFloat("Weapon2Exp", 0f), PlayerProfile.ParseFloat(sent, 0f), 1000f);
    }
}
