using Ironvale.Platform.Cloud;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The menu scene's controller: switches the panels, connects to the room server with the player's
/// name, and owns the profile: loads it from the cloud into the local store when the menu starts and
/// sends the shop's changes back (through <see cref="ProfileSync"/>, which keeps them until the cloud has them).
/// The armoury opens only once the profile has loaded: it spends and saves, and before that it would work
/// from what an older visit left on the device.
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
    /// <summary>Opens the armoury; interactable once the profile has loaded.</summary>
    public Button? loadoutButton;
    public InputField? playerName;
    /// <summary>Shown while a player whose connection dropped may take its seat back (<see cref="RejoinTicket"/>).</summary>
    public GameObject? rejoinOffer;
    public Text? rejoinText;
    public Button? rejoinButton;
    public Text? rejoinTitle;
    public const string DroppedTitle = "YOUR CONNECTION DROPPED";
    public const string LeftTitle = "YOUR MATCH GOES ON";
    public GameObject? soldier;
    public string ppLink = "https://ironvale.game/privacy";

    protected override void Awake() => Network.AutomaticallySyncScene = true;

    protected override void Start()
    {
        var report = FindObjectOfType<MatchReport>();
        if (report != null) Destroy(report.gameObject);
        SetMatchButtons(false);
        if (loadoutButton != null) loadoutButton.interactable = false;
        DisablePanels();
        if (Services.IsAuthenticated) LoadPlayerData();
        else SceneManager.LoadScene(StartupScene);
        // A seat the last run of the program left in a running match, while its minute lasts.
        RejoinTicket.Restore(Time.unscaledTime);
    }

    /// <summary>The offer to rejoin stands beside headquarters alone, while the ticket is good.</summary>
    protected override void Update()
    {
        if (rejoinOffer == null) return;
        var ticket = RejoinTicket.Current(Time.unscaledTime);
        bool show = ticket != null && mainmenu != null && mainmenu.activeSelf
                    && !(matchmaking?.activeSelf ?? false) && !(loadout?.activeSelf ?? false) && !(options?.activeSelf ?? false) && !(loading?.activeSelf ?? false);
        if (rejoinOffer.activeSelf != show) rejoinOffer.SetActive(show);
        if (!show) return;
        int left = (int)MathF.Ceiling(MatchJoining.RejoinWindow - (Time.unscaledTime - ticket!.lostAt));
        if (rejoinTitle != null) rejoinTitle.text = ticket.dropped ? DroppedTitle : LeftTitle;
        if (rejoinText != null) rejoinText.text = $"{ticket.roomName}: your seat is kept for {left} s.";
        if (rejoinButton != null) rejoinButton.interactable = Network.IsConnectedAndReady && !Network.InRoom;
    }

    /// <summary>
    /// Back into the room the connection dropped from. Offered once: a refused join (the room has gone
    /// or closed) ends the offer, and the level takes the ticket when it claims the seat. A full room does
    /// not: the seat may be held a few seconds more by this player's old connection.
    /// </summary>
    public void BtnRejoin()
    {
        var ticket = RejoinTicket.Current(Time.unscaledTime);
        if (ticket == null || !Network.IsConnectedAndReady || Network.InRoom) return;
        rejoining = true;
        Network.AutomaticallySyncScene = true;
        Network.JoinRoom(ticket.roomName);
        Show(loading);
    }

    private bool rejoining;

    protected override void OnJoinRoomFailed(short returnCode, string message)
    {
        if (!rejoining) return;
        rejoining = false;
        Hide(loading);
        // Full, perhaps by this player's own old connection that the server has not let go yet: the offer stands.
        if (returnCode == (short)global::Ironvale.Protocol.FailureCode.RoomFull)
        {
            Debug.Log("Rejoin: the room is full for now; the seat is kept, try again.");
            return;
        }
        RejoinTicket.Forget();
        Debug.Log("Rejoin refused: " + message);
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
        if (!ProfileSync.Current.IsProfileLoaded) return;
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
        ProfileSync.Current.Load(OnProfileLoaded, _ =>
        {
            if (this != null) SceneManager.LoadScene(StartupScene);
        });
    }

    private void OnProfileLoaded(GetUserDataResult result)
    {
        if (this == null) return;
        if (result.Data != null) PlayerProfile.CopyFromCloud(result.Data);
        LocalSettings.Save();
        if (loadoutButton != null) loadoutButton.interactable = true;
        InitMenu();
    }

    private void InitMenu()
    {
        if (Network.IsConnected)
        {
            SetMatchButtons(true);
            Network.NickName = PlayerProfile.PlayingName(gameObject.world.Settings, Services.SignIn?.LocalUserName);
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

    public void SavePlayerData() => Save(PlayerProfile.TotalsUpdate());

    public void SaveWeaponData(int weaponID, string upgradeData, float expirationTime)
        => Save(PlayerProfile.WeaponUpdate(weaponID, upgradeData, expirationTime));

    /// <summary>A purchase as one update: the weapon and the money it cost land together or not at all.</summary>
    public void SavePurchase(int weaponID, string upgradeData, float expirationTime)
    {
        var update = PlayerProfile.WeaponUpdate(weaponID, upgradeData, expirationTime);
        foreach (var (key, value) in PlayerProfile.TotalsUpdate()) update[key] = value;
        Save(update);
    }

    /// <summary>
    /// Hands the values to the sync, which keeps them until the cloud has them; without a session the
    /// player signs in again, after which they are sent.
    /// </summary>
    private static void Save(Dictionary<string, string> update)
    {
        ProfileSync.Current.Save(update);
        if (!Services.IsCloudLoggedIn) SceneManager.LoadScene(StartupScene);
    }

    /// <summary>Seconds between tries while the room server refuses or cannot be reached.</summary>
    public const float ReconnectDelay = 15f;

    protected override void OnDisconnected(DisconnectCause cause)
    {
        SetMatchButtons(false);
        // A full server has places again when matches end: ask again now and then while the menu is up
        // (the corner card says why meanwhile).
        if (cause != DisconnectCause.DisconnectByClientLogic) Invoke(nameof(Reconnect), ReconnectDelay);
    }

    // The servers this copy found on this computer may have gone with the copy that ran them: then this
    // copy starts its own before it asks again.
    private void Reconnect()
    {
        if (Network.NetworkClientState != ClientState.Disconnected) return;
        PlatformApp.RestoreServers();
        Network.ConnectUsingSettings();
    }

    protected override void OnConnectedToMaster()
    {
        SetMatchButtons(true);
        Network.NickName = PlayerProfile.PlayingName(gameObject.world.Settings, Services.SignIn?.LocalUserName);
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
