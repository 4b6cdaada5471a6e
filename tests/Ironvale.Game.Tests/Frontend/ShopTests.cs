using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;

namespace Ironvale.Game.Tests.Frontend;

public class ShopTests
{
    /// <summary>
    /// Several assertions spell out the key "Weapon4", so a change of this number has to be made
    /// there as well.
    /// </summary>
    private const int Weapon = 4;

    /// <summary>The menu with the armoury's entry for weapon 4 priced as given and the player's store seeded, then the armoury opened.</summary>
    private static (World W, LoadoutButton Entry, Loadout Screen) Armoury(FrontFixture f, int money, string state, float expiry,
        int price = 500, int acc = 300, int dmg = 300, int mag = 300, bool autoUnlock = false)
    {
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        var screen = menu.loadout!.GetComponent<Loadout>()!;
        var entry = menu.loadout.GetComponentsInChildren<LoadoutButton>(includeInactive: true).Single(b => b.weaponID == Weapon);
        (entry.price, entry.accurracyUpgradePrice, entry.damageUpgradePrice, entry.magazineUpgradePrice, entry.autoUnlock) = (price, acc, dmg, mag, autoUnlock);
        // Written after the menu has loaded its profile, which could otherwise replace these
        // values, and before the armoury opens, so that its panel is worked out from them. They go
        // to the device only; the cloud learns of them when something is saved.
        w.Settings.SetInt("Money", money);
        w.Settings.SetString("Weapon" + Weapon, state);
        w.Settings.SetFloat("Weapon" + Weapon + "Exp", expiry);
        w.Run(menu.BtnLoadout);
        w.Run(entry.BtnSelect);
        return (w, entry, screen);
    }

    /// <summary>
    /// Accuracy stands before damage here, while in the state string damage is position 1 and
    /// accuracy position 2.
    /// </summary>
    private static (bool Select, bool Buy, bool Acc, bool Dmg, bool Mag) Flags(LoadoutButton b)
        => (b.selectBtn!.interactable, b.buyBtn!.interactable, b.accBtn!.interactable, b.dmgBtn!.interactable, b.mgBtn!.interactable);

    [Fact]
    public void Too_little_money_offers_only_the_upgrades_it_pays_for()
    {
        using var f = new FrontFixture();
        var (_, entry, _) = Armoury(f, money: 400, "0000", 0f, price: 500, acc: 400, dmg: 401, mag: 100);
        Assert.Equal((false, false, true, false, true), Flags(entry));
        Assert.True(entry.shopWindow!.activeSelf);
        // Each greyed offer says what it lacks; the ones that can be taken say nothing.
        Assert.Equal(("HIRE IT FIRST", "NEED 100GP MORE", "", "NEED 1GP MORE", ""),
            (entry.selectNote!.text, entry.buyNote!.text, entry.accNote!.text, entry.dmgNote!.text, entry.mgNote!.text));
    }

    [Fact]
    public void A_hired_weapon_with_its_upgrades_fitted_says_so_on_the_greyed_offers()
    {
        using var f = new FrontFixture();
        var (_, entry, _) = Armoury(f, money: 5000, "1101", PlayerProfile.NeverExpires);
        Assert.Equal((true, false, true, false, false), Flags(entry));
        Assert.Equal(("", "HIRED", "", "FITTED", "FITTED"),
            (entry.selectNote!.text, entry.buyNote!.text, entry.accNote!.text, entry.dmgNote!.text, entry.mgNote!.text));
    }

    [Fact]
    public void Buying_hires_the_weapon_for_a_week_and_eight_days_later_it_is_for_sale_again()
    {
        using var f = new FrontFixture();
        var (w, entry, screen) = Armoury(f, money: 1000, "0000", 0f, price: 500);
        long t = FrontFixture.UnixNow(f.Now);
        w.Run(entry.BtnBuy);
        f.Step(2);
        Assert.Equal("1000", w.Settings.GetString("Weapon4", ""));
        // A week is 7 x 86400 = 604800 seconds. The sum is made in float, as the stored value is:
        // between 2^30 and 2^31 a float moves in steps of 128, so a sum made in whole seconds
        // could miss the exact match.
        Assert.Equal((float)t + 604800f, w.Settings.GetFloat("Weapon4Exp", 0f));
        Assert.Equal(500, w.Settings.GetInt("Money", 0));
        var cloud = FrontFixture.Cloud(w);
        Assert.Equal("500", cloud.Data["Money"].Value);
        Assert.Equal("1000", cloud.Data["Weapon4"].Value);
        Assert.Equal(PlayerProfile.FormatFloat((float)t + 604800f), cloud.Data["Weapon4Exp"].Value);
        Assert.Equal((true, false), (Flags(entry).Select, Flags(entry).Buy));
        Assert.Equal("500GP", screen.moneyText!.text);

        f.Now = f.Now.AddDays(8);
        // Moving the clock does not redraw the panel by itself here, so it is refreshed by hand.
        // Day eight lies past the seven paid for, and the 500 money left is just enough for the
        // price of 500, which turns Buy on again.
        w.Run(entry.UpdateShopPanel);
        Assert.Equal((false, true), (Flags(entry).Select, Flags(entry).Buy));
    }

    /// <summary>
    /// Only the first digit changes, "0110" to "1110", and no money is needed. The expiry of
    /// 2147483648 is 2^31, a value a float holds exactly.
    /// </summary>
    [Fact]
    public void An_automatic_entry_is_unlocked_for_good_keeping_its_upgrades()
    {
        using var f = new FrontFixture();
        var (w, entry, _) = Armoury(f, money: 0, "0110", 0f, autoUnlock: true);
        f.Step(2);
        Assert.Equal("1110", w.Settings.GetString("Weapon4", ""));
        Assert.Equal(2147483648f, w.Settings.GetFloat("Weapon4Exp", 0f));
        Assert.Equal("1110", FrontFixture.Cloud(w).Data["Weapon4"].Value);
        Assert.Equal(PlayerProfile.FormatFloat(2147483648f), FrontFixture.Cloud(w).Data["Weapon4Exp"].Value);
        Assert.True(Flags(entry).Select);
    }

    /// <summary>
    /// An upgrade can be bought for a weapon that is not owned: the first digit stays 0 and so does
    /// the expiry. Damage, for example, turns "0000" into "0100" and leaves 1000 - 300 = 700.
    /// </summary>
    [Theory]
    [InlineData("BtnUDamage", "0100")]
    [InlineData("BtnUAccuracy", "0010")]
    [InlineData("BtnUMagazine", "0001")]
    public void An_upgrade_sets_its_position_and_costs_its_price(string upgrade, string after)
    {
        using var f = new FrontFixture();
        var (w, entry, _) = Armoury(f, money: 1000, "0000", 0f, acc: 100, dmg: 300, mag: 200);
        int cost = upgrade switch { "BtnUDamage" => 300, "BtnUAccuracy" => 100, _ => 200 };
        w.Run(() => entry.SendMessage(upgrade));
        f.Step(2);
        Assert.Equal(after, w.Settings.GetString("Weapon4", ""));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0f, w.Settings.GetFloat("Weapon4Exp", -1f));
        Assert.Equal(1000 - cost, w.Settings.GetInt("Money", 0));
        Assert.Equal((1000 - cost).ToString(), FrontFixture.Cloud(w).Data["Money"].Value);
        Assert.Equal(after, FrontFixture.Cloud(w).Data["Weapon4"].Value);
    }

    [Fact]
    public void A_fully_upgraded_weapon_offers_no_upgrade_whatever_the_money()
    {
        using var f = new FrontFixture();
        var (_, entry, _) = Armoury(f, money: 1_000_000, "1111", 2147483648f);
        Assert.Equal((true, false, false, false, false), Flags(entry));
    }

    /// <summary>
    /// Positions run from 0 to 3. An index outside them, such as 5 or -1, gives the string back
    /// unchanged instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("0000", 5, true, "0000")]
    [InlineData("1111", 0, false, "0111")]
    [InlineData("0000", 3, true, "0001")]
    [InlineData("1010", -1, true, "1010")]
    public void A_state_string_changes_one_position_at_most(string s, int index, bool enable, string expected)
        => Assert.Equal(expected, Loadout.CreateWeaponStatusString(s, index, enable));

    /// <summary>
    /// The badge index is the level less one, held within the ten badges: level 0 gives 0, level 4
    /// gives 3 and level 99 gives 9. The text shows the level as it is, so 99 still reads "LEVEL
    /// 99".
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(99, 9)]
    public void The_level_shows_its_badge_and_number(int level, int badge)
    {
        using var f = new FrontFixture();
        var w = f.InMenu(beforeMenu: w => FrontFixture.Cloud(w).Data["level"] = new Ironvale.Platform.Cloud.UserDataRecord(level.ToString(), FrontFixture.Start));
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnLoadout);
        var screen = menu.loadout!.GetComponent<Loadout>()!;
        Assert.Equal(10, screen.levelBadges.Count);
        Assert.Equal("LEVEL " + level, screen.levelText!.text);
        Assert.Equal(screen.levelBadges[badge], screen.badgeImage!.sprite);
    }

    [Fact]
    public void Half_a_second_after_opening_the_stored_primary_is_marked_and_windows_close()
    {
        using var f = new FrontFixture();
        var w = f.InMenu(beforeMenu: w =>
        {
            var cloud = FrontFixture.Cloud(w);
            cloud.Data["Weapon2"] = new Ironvale.Platform.Cloud.UserDataRecord("1000", FrontFixture.Start);
            cloud.Data["Weapon2Exp"] = new Ironvale.Platform.Cloud.UserDataRecord(PlayerProfile.FormatFloat(2147483648f), FrontFixture.Start);
            w.Settings.SetInt("PrimaryWeapon", 2);
        });
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnLoadout);
        var screen = menu.loadout!.GetComponent<Loadout>()!;
        var entries = screen.loadoutButtons!;
        Assert.Equal(Enumerable.Range(1, 7), entries.Select(e => e.weaponID));
        // Index 3 is weapon 4, as the IDs start at 1. Its window is opened so that the closing
        // after half a second has something to close.
        w.Run(entries[3].BtnSelect);
        f.Wait(0.6f);
        Assert.All(entries, e => Assert.False(e.shopWindow!.activeSelf));
        Assert.Equal(new[] { 2 }, entries.Where(e => e.selectionMarker!.activeSelf).Select(e => e.weaponID));

        // No entry has ID 42, so the request must change neither the stored choice nor the marker.
        // The fallback of 3 below would show up if the key had been lost.
        w.Run(() => screen.SelectWeapon(42));
        Assert.Equal(2, w.Settings.GetInt("PrimaryWeapon", 3));
        Assert.True(entries[1].selectionMarker!.activeSelf);

        // The carbine came with the account: take it from its window.
        w.Run(entries[2].BtnSelect);
        Assert.True(entries[2].selectBtn!.interactable);
        w.Run(entries[2].BtnSelectWeapon);
        Assert.Equal(3, w.Settings.GetInt("PrimaryWeapon", 0));
        Assert.False(entries[2].shopWindow!.activeSelf);
        Assert.Equal(new[] { 3 }, entries.Where(e => e.selectionMarker!.activeSelf).Select(e => e.weaponID));
    }
}
