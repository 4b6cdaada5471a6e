using Ironvale.Platform.Cloud;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The menu scene's controller: switches the panels, connects to the room server with the player's
/// name, and owns the profile: loads it from the cloud into the local store when the menu starts and
/// sends the shop's changes back.
/// </summary>
public sealed class MainMenu : NetworkBehaviour
{
    public const string SceneName = "Lobby";
    public const string StartupScene = InitScene.SceneName;
    public const string AppVersion = "1";

    public GameObject? mainmenu;
    public GameObject? matchmaking;
    public GameObject? loadout;
    public GameObject? login;
    public GameObject? matchCreate;
    public GameObject? matchJoin;
    public GameObject? options;
    public GameObject? loading;
    public Button? createButton;
    public Button? joinButton;
    public InputField? playerName;
    public GameObject? soldier;
    public string ppLink = "https://ironvale.game/privacy";

    protected override void Awake() => Network.AutomaticallySyncScene = true;

    protected override void Start()
    {
        var report = FindObjectOfType<MatchReport>();
        if (report != null) Destroy(report.gameObject);
        SetMatchButtons(false);
        DisablePanels();
        if (Services.IsAuthenticated) LoadPlayerData();
        else SceneManager.LoadScene(StartupScene);
    }

    public void BtnBack()
    {
        DisablePanels();
        Show(mainmenu);
    }

    public void BtnMatchmaking()
    {
        DisablePanels();
        Show(matchmaking);
        Show(matchCreate);
    }

    public void BtnJoinMatch()
    {
        DisablePanels();
        Show(matchmaking);
        Show(matchJoin);
    }

    public void BtnOptions()
    {
        DisablePanels();
        Show(options);
    }

    public void BtnLoadout()
    {
        DisablePanels();
        Show(loadout);
        Show(soldier);
    }

    public void BtnQuit()
    {
        DisablePanels();
        if (Network.IsConnected) Network.Disconnect();
        Invoke(nameof(ExitGame), 1f);
    }

    public void ExitGame() => PlatformApp.Quit();

    public void OpenPrivacyPolicy() => PlatformApp.OpenURL(ppLink);

    public void LoadPlayerData()
    {
        var cloud = Services.Cloud;
        if (cloud == null || !cloud.IsClientLoggedIn())
        {
            SceneManager.LoadScene(StartupScene);
            return;
        }
        cloud.GetUserData(OnProfileLoaded, _ =>
        {
            if (this != null) SceneManager.LoadScene(StartupScene);
        });
    }

    private void OnProfileLoaded(GetUserDataResult result)
    {
        if (this == null) return;
        if (result.Data != null) PlayerProfile.CopyFromCloud(result.Data);
        LocalSettings.Save();
        InitMenu();
    }

    private void InitMenu()
    {
        if (Network.IsConnected)
        {
            SetMatchButtons(true);
            Network.NickName = Services.SignIn?.LocalUserName ?? "";
        }
        else
        {
            SetMatchButtons(false);
            Network.GameVersion = AppVersion;
            Network.ConnectUsingSettings();
        }
        Show(mainmenu);
        CheckPrimaryWeapon();
    }

    /// <summary>A primary weapon whose week has run out, or that was never bought, gives way to the carbine.</summary>
    private static void CheckPrimaryWeapon()
    {
        int p = LocalSettings.GetInt(PlayerProfile.PrimaryWeapon, PlayerProfile.DefaultPrimaryWeapon);
        if (p == PlayerProfile.DefaultPrimaryWeapon) return;
        string s = LocalSettings.GetString(PlayerProfile.WeaponKey(p), PlayerProfile.NoWeaponState);
        float e = LocalSettings.GetFloat(PlayerProfile.ExpiryKey(p), 0f);
        long now = UtcClock.NowSeconds();
        if (Math.Truncate((double)e) < now || s.Length == 0 || s[0] == '0')
        {
            LocalSettings.SetInt(PlayerProfile.PrimaryWeapon, PlayerProfile.DefaultPrimaryWeapon);
            LocalSettings.Save();
        }
    }

    public void SavePlayerData()
    {
        var cloud = Services.Cloud;
        if (cloud == null || !cloud.IsClientLoggedIn())
        {
            SceneManager.LoadScene(StartupScene);
            return;
        }
        var update = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var key in PlayerProfile.SavedTotals) update[key] = PlayerProfile.FormatInt(LocalSettings.GetInt(key, 0));
        Send(cloud, update);
    }

    public void SaveWeaponData(int weaponID, string upgradeData, float expirationTime)
    {
        var cloud = Services.Cloud;
        if (cloud == null || !cloud.IsClientLoggedIn())
        {
            SceneManager.LoadScene(StartupScene);
            return;
        }
        Send(cloud, new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            [PlayerProfile.WeaponKey(weaponID)] = upgradeData,
            [PlayerProfile.ExpiryKey(weaponID)] = PlayerProfile.FormatFloat(expirationTime),
        });
    }

    /// <summary>Sends one update; the answer only goes to the log (the world's, which outlives this menu).</summary>
    internal static void Send(ICloudService cloud, Dictionary<string, string?> update)
    {
        var world = World.RequireCurrent();
        cloud.UpdateUserData(update,
            _ => world.Log.Write(LogLevel.Info, "Successfully updated user data"),
            error => world.Log.Write(LogLevel.Warning, error.ErrorReport));
    }

    protected override void OnConnectedToMaster()
    {
        SetMatchButtons(true);
        Network.NickName = Services.SignIn?.LocalUserName ?? "";
    }

    private void SetMatchButtons(bool on)
    {
        if (createButton != null) createButton.interactable = on;
        if (joinButton != null) joinButton.interactable = on;
    }

    private void DisablePanels()
    {
        Hide(matchmaking);
        Hide(loadout);
        Hide(login);
        Hide(matchCreate);
        Hide(matchJoin);
        Hide(options);
        Hide(loading);
        Hide(soldier);
    }

    private static void Show(GameObject? go)
    {
        if (go != null) go.SetActive(true);
    }

    private static void Hide(GameObject? go)
    {
        if (go != null) go.SetActive(false);
    }
}
