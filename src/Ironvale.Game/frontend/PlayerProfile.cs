using System.Globalization;
using Ironvale.Platform.Cloud;
using Ironvale.Platform.Settings;
using Ironvale.Protocol;

namespace Brennic.Ironvale;

/// <summary>
/// The player profile's storage: its keys in the cloud user data and the local settings store, the
/// values a missing key stands for, and the text forms of the numbers. The cloud copy is outside input:
/// a value that does not read as what the key holds leaves that key at its default.
/// </summary>
public static class PlayerProfile
{
    public const string Money = "Money";
    public const string Level = "level";
    public const string Xp = "xp";
    public const string DeathCount = "deathCount";
    public const string KillCount = "killCount";
    public const string PrimaryWeapon = "PrimaryWeapon";
    public const string Volume = "Volume";
    /// <summary>The nickname the player chose on this device; without one they go by their account's name.</summary>
    public const string NickName = "NickName";
    public const string LookSensitivity = "LookSensitivity";

    public const int FirstWeaponID = 1;
    public const int LastWeaponID = 7;
    public const int DefaultPrimaryWeapon = 3;
    public const string NoWeaponState = "0000";
    public const string OwnedWeaponState = "1000";
    /// <summary>2^31 seconds: later than any clock will read, so "never expires".</summary>
    public const float NeverExpires = 2147483648f;

    public static string WeaponKey(int weaponID) => "Weapon" + weaponID.ToString(CultureInfo.InvariantCulture);

    public static string ExpiryKey(int weaponID) => WeaponKey(weaponID) + "Exp";

    /// <summary>Weapons 1 and 3 come with a new account; the others have to be bought.</summary>
    public static string DefaultWeaponState(int weaponID) => weaponID is 1 or 3 ? OwnedWeaponState : NoWeaponState;

    /// <summary>The integer keys in the order a load copies them, with the value a missing key stands for.</summary>
    public static readonly IReadOnlyList<(string Key, int Default)> Totals = new[]
    {
        (Money, 0), (Level, 1), (Xp, 0), (DeathCount, 1), (KillCount, 1),
    };

    /// <summary>
    /// Totals that matches and purchases move by an amount. Two copies of one player (two devices) that
    /// each add to them add up: a save that finds another copy wrote first adds its own change to what
    /// that one wrote, rather than putting its total over it (see <see cref="ProfileSync"/>). The level
    /// follows the XP; of two it keeps the higher.
    /// </summary>
    public static readonly IReadOnlyList<string> AddedTotals = new[] { Money, Xp, DeathCount, KillCount };

    /// <summary>The totals a save sends, in its order.</summary>
    public static readonly IReadOnlyList<string> SavedTotals = new[] { Money, Xp, Level, DeathCount, KillCount };

    /// <summary>Every cloud key of the profile, in the order a load copies them.</summary>
    public static IEnumerable<string> CloudKeys
    {
        get
        {
            for (int id = FirstWeaponID; id <= LastWeaponID; id++)
            {
                yield return WeaponKey(id);
                yield return ExpiryKey(id);
            }
            foreach (var (key, _) in Totals) yield return key;
        }
    }

    /// <summary>
    /// Overwrites the local profile with the cloud's: every profile key, the cloud value where it has a
    /// usable one and the default otherwise. Keys of the cloud map outside the profile are not looked at.
    /// </summary>
    public static void CopyFromCloud(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        string? Value(string key) => data.TryGetValue(key, out var record) ? record?.Value : null;
        for (int id = FirstWeaponID; id <= LastWeaponID; id++)
        {
            string? state = Value(WeaponKey(id));
            LocalSettings.SetString(WeaponKey(id), IsWeaponState(state) ? state! : DefaultWeaponState(id));
            LocalSettings.SetFloat(ExpiryKey(id), ParseFloat(Value(ExpiryKey(id)), 0f));
        }
        foreach (var (key, fallback) in Totals) LocalSettings.SetInt(key, ParseInt(Value(key), fallback));
    }

    /// <summary>Four characters, each "0" or "1".</summary>
    public static bool IsWeaponState(string? s) => s is { Length: 4 } && s.All(c => c is '0' or '1');

    /// <summary>Plain decimal text, a minus sign for negative values.</summary>
    public static string FormatInt(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static int ParseInt(string? text, int fallback)
        => int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out int v) ? v : fallback;

    /// <summary>
    /// Seven significant digits, exponent form from ten million on ("1.767E+09"), always with a point: the
    /// text must read the same on every device, whatever its language.
    /// </summary>
    public static string FormatFloat(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads the invariant form. Profiles written by earlier versions may hold the device's decimal comma
    /// ("1,76783E+09"); those numbers never had group separators, so a comma is always the decimal one.
    /// </summary>
    public static float ParseFloat(string? text, float fallback)
    {
        if (text == null) return fallback;
        string invariant = text.Trim().Replace(',', '.').Replace('\u066B', '.').Replace('\u2212', '-');
        return float.TryParse(invariant, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v : fallback;
    }

    /// <summary>The five totals as a save sends them, from the local store (0 where absent).</summary>
    public static Dictionary<string, string> TotalsUpdate()
    {
        var update = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in SavedTotals) update[key] = FormatInt(LocalSettings.GetInt(key, 0));
        return update;
    }

    /// <summary>One weapon's state string and expiry time as a save sends them.</summary>
    public static Dictionary<string, string> WeaponUpdate(int weaponID, string state, float expirationTime) => new(StringComparer.Ordinal)
    {
        [WeaponKey(weaponID)] = state,
        [ExpiryKey(weaponID)] = FormatFloat(expirationTime),
    };

    /// <summary>Whether position <paramref name="index"/> of a weapon state is set; only "1" counts.</summary>
    public static bool IsSet(string? state, int index) => state != null && index >= 0 && index < state.Length && state[index] == '1';

    /// <summary>
    /// The nickname this profile plays under: the one chosen in the options when the server's rules
    /// allow it, else <paramref name="accountName"/> (the name the sign-in gave).
    /// </summary>
    public static string PlayingName(SettingsStore settings, string? accountName)
    {
        string chosen = NameRules.Clean(settings.GetString(NickName, ""));
        return chosen.Length > 0 && NameRules.NicknameProblem(chosen) == null ? chosen : accountName ?? "";
    }
}
