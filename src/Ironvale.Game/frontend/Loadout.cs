/*
 * Reads money, level and the primary weapon from LocalSettings whenever the screen is enabled, and
 * writes back only the primary weapon. Each LoadoutButton adds itself through RegisterButton, then
 * calls back into SelectWeapon, OpenWeaponShopPanel and UpdateMoneyText. The shared button list is
 * how one choice reaches the other entries, moving the marker and closing their shop windows.
 */
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The loadout screen: money, level badge and one entry per weapon; chooses the primary weapon the
/// soldier takes into the next match.
/// </summary>
public sealed class Loadout : Behaviour
{
    public Text? moneyText;
    public Text? levelText;
    public Image? badgeImage;
    public List<string> levelBadges = new();
    public List<LoadoutButton>? loadoutButtons;
    public int money;

    protected override void OnEnable()
    {
        UpdateMoneyText();
        // Entries register from their own Awake and SelectWeapon ignores an id missing from the
        // list, so the selection waits half a second.
        Invoke(nameof(SelectCurrentWeapon), 0.5f);
        int level = LocalSettings.GetInt(PlayerProfile.Level, 1);
        if (levelText != null) levelText.text = "LEVEL " + level;
        // Level 1 shows badge 0; a level beyond the list keeps the last badge.
        if (badgeImage != null && levelBadges.Count > 0)
            badgeImage.sprite = levelBadges[Math.Clamp(level - 1, 0, levelBadges.Count - 1)];
    }

    public void UpdateMoneyText()
    {
        money = LocalSettings.GetInt(PlayerProfile.Money, 0);
        if (moneyText != null) moneyText.text = money + "GP";
    }

    private void SelectCurrentWeapon()
    {
        SelectWeapon(LocalSettings.GetInt(PlayerProfile.PrimaryWeapon, PlayerProfile.DefaultPrimaryWeapon));
        // No table row has id -1, so this closes the shop window of every entry.
        OpenWeaponShopPanel(-1);
    }

    public void SelectWeapon(int id)
    {
        // An unknown id leaves before the loop, which would otherwise clear all markers and select
        // nothing.
        if (loadoutButtons == null || !loadoutButtons.Any(b => b != null && b.weaponID == id)) return;
        foreach (var button in loadoutButtons)
        {
            if (button == null) continue;
            if (button.weaponID == id)
            {
                button.Select(true);
                LocalSettings.SetInt(PlayerProfile.PrimaryWeapon, id);
                LocalSettings.Save();
            }
            else button.Select(false);
        }
    }

    public void OpenWeaponShopPanel(int id)
    {
        if (loadoutButtons == null) return;
        foreach (var button in loadoutButtons)
            if (button != null && button.weaponID != id) button.DisableShopPanel();
    }

    public void RegisterButton(LoadoutButton lb)
    {
        loadoutButtons ??= new List<LoadoutButton>();
        if (!loadoutButtons.Contains(lb)) loadoutButtons.Add(lb);
    }

    /// <summary>
    /// Position 0 is ownership, 1 damage, 2 accuracy, 3 magazine: "1000" with position 2 enabled
    /// becomes "1010". A position outside the string returns it unchanged.
    /// </summary>
    public static string CreateWeaponStatusString(string currentString, int ind, bool enable)
    {
        if (ind < 0 || ind >= currentString.Length) return currentString;
        var chars = currentString.ToCharArray();
        chars[ind] = enable ? '1' : '0';
        return new string(chars);
    }
}
