using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// One weapon of the loadout screen with its shop window: choose it as the primary weapon, buy it for a
/// week, buy its damage, accuracy and magazine upgrades. Nothing here spends or saves before the profile
/// has loaded: until then the local store may hold an older visit's weapons and money.
/// </summary>
public sealed class LoadoutButton : Behaviour
{
    /// <summary>How long a bought weapon stays available: seven days.</summary>
    public const float WeekSeconds = 604800f;

    public int weaponID;
    public bool autoUnlock;
    public int price;
    public int accurracyUpgradePrice;
    public int damageUpgradePrice;
    public int magazineUpgradePrice;
    public string weaponName = "";
    public GameObject? shopWindow;
    public GameObject? selectionMarker;
    public Button? selectBtn;
    public Button? buyBtn;
    public Button? accBtn;
    public Button? dmgBtn;
    public Button? mgBtn;
    public Text? nameText;
    public Loadout? loadout;
    public string weaponState = PlayerProfile.NoWeaponState;
    public float expirationTime;
    /// <summary>On each offer of the shop window: why it cannot be taken now, empty when it can.</summary>
    public Text? selectNote, buyNote, accNote, dmgNote, mgNote;

    protected override void Awake()
    {
        // An entry laid out with its screen registers too; the list keeps each entry once.
        if (loadout == null) loadout = FindObjectOfType<Loadout>();
        if (loadout != null) loadout.RegisterButton(this);
        if (nameText != null) nameText.text = weaponName;
        ReadState();
        AutoUnlock();
        if (shopWindow != null) shopWindow.SetActive(false);
    }

    // An entry woken before the profile had loaded unlocks the next time it is shown.
    protected override void OnEnable() => AutoUnlock();

    private void AutoUnlock()
    {
        if (!autoUnlock || !ProfileLoaded()) return;
        ReadState();
        if (PlayerProfile.IsSet(weaponState, 0) && expirationTime >= Now()) return;
        weaponState = Loadout.CreateWeaponStatusString(weaponState, 0, true);
        expirationTime = PlayerProfile.NeverExpires;
        WriteState();
        Menu()?.SaveWeaponData(weaponID, weaponState, expirationTime);
    }

    public void Select(bool select)
    {
        if (selectionMarker != null) selectionMarker.SetActive(select);
    }

    public void DisableShopPanel()
    {
        if (shopWindow != null) shopWindow.SetActive(false);
    }

    public void BtnSelect()
    {
        loadout?.OpenWeaponShopPanel(weaponID);
        UpdateShopPanel();
        if (shopWindow != null) shopWindow.SetActive(true);
    }

    public void UpdateShopPanel()
    {
        ReadState();
        int m = LocalSettings.GetInt(PlayerProfile.Money, 0);
        float now = Now();
        bool loaded = ProfileLoaded();
        bool available = PlayerProfile.IsSet(weaponState, 0) && expirationTime > now;
        SetInteractable(selectBtn, available);
        SetInteractable(buyBtn, loaded && !available && m >= price);
        SetInteractable(accBtn, loaded && !PlayerProfile.IsSet(weaponState, 2) && m >= accurracyUpgradePrice);
        SetInteractable(dmgBtn, loaded && !PlayerProfile.IsSet(weaponState, 1) && m >= damageUpgradePrice);
        SetInteractable(mgBtn, loaded && !PlayerProfile.IsSet(weaponState, 3) && m >= magazineUpgradePrice);
        SetNote(selectNote, available ? "" : "HIRE IT FIRST");
        SetNote(buyNote, available ? "HIRED" : Missing(loaded, m, price));
        SetNote(accNote, PlayerProfile.IsSet(weaponState, 2) ? "FITTED" : Missing(loaded, m, accurracyUpgradePrice));
        SetNote(dmgNote, PlayerProfile.IsSet(weaponState, 1) ? "FITTED" : Missing(loaded, m, damageUpgradePrice));
        SetNote(mgNote, PlayerProfile.IsSet(weaponState, 3) ? "FITTED" : Missing(loaded, m, magazineUpgradePrice));
    }

    /// <summary>What keeps a purchase back: the profile still loading, or the money short of the price.</summary>
    public static string Missing(bool loaded, int money, int price)
        => !loaded ? "PROFILE LOADING" : money >= price ? "" : $"NEED {(price - money).ToString(System.Globalization.CultureInfo.InvariantCulture)}GP MORE";

    private static void SetNote(Text? note, string text)
    {
        if (note != null) note.text = text;
    }

    public void BtnSelectWeapon()
    {
        loadout?.SelectWeapon(weaponID);
        if (shopWindow != null) shopWindow.SetActive(false);
    }

    public void BtnBuy()
    {
        if (!ProfileLoaded()) return;
        float now = Now();
        weaponState = Loadout.CreateWeaponStatusString(weaponState, 0, true);
        expirationTime = now + WeekSeconds;
        Purchase(price);
    }

    public void BtnUDamage() => BuyUpgrade(1, damageUpgradePrice);

    public void BtnUAccuracy() => BuyUpgrade(2, accurracyUpgradePrice);

    public void BtnUMagazine() => BuyUpgrade(3, magazineUpgradePrice);

    private void BuyUpgrade(int position, int cost)
    {
        if (!ProfileLoaded()) return;
        weaponState = Loadout.CreateWeaponStatusString(weaponState, position, true);
        expirationTime = LocalSettings.GetFloat(PlayerProfile.ExpiryKey(weaponID), 0f);
        Purchase(cost);
    }

    /// <summary>Charges the money, stores the weapon locally and, in the same update as the money, in the cloud.</summary>
    private void Purchase(int cost)
    {
        LocalSettings.SetInt(PlayerProfile.Money, LocalSettings.GetInt(PlayerProfile.Money, 0) - cost);
        WriteState();
        Menu()?.SavePurchase(weaponID, weaponState, expirationTime);
        UpdateShopPanel();
        loadout?.UpdateMoneyText();
    }

    private void ReadState()
    {
        weaponState = LocalSettings.GetString(PlayerProfile.WeaponKey(weaponID), PlayerProfile.NoWeaponState);
        expirationTime = LocalSettings.GetFloat(PlayerProfile.ExpiryKey(weaponID), 0f);
    }

    private void WriteState()
    {
        LocalSettings.SetString(PlayerProfile.WeaponKey(weaponID), weaponState);
        LocalSettings.SetFloat(PlayerProfile.ExpiryKey(weaponID), expirationTime);
        LocalSettings.Save();
    }

    /// <summary>Now in whole UTC seconds, as a single-precision number like the stored expiry times.</summary>
    private static float Now() => UtcClock.NowSeconds();

    private static MainMenu? Menu() => FindObjectOfType<MainMenu>();

    private static bool ProfileLoaded() => ProfileSync.Current.IsProfileLoaded;

    private static void SetInteractable(Button? button, bool on)
    {
        if (button != null) button.interactable = on;
    }
}
