using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The report scene: shows the match's result, awards 100 XP and 10 money per kill, works out the new
/// level, stores the totals locally and in the cloud, and offers the way back to the menu. The awards
/// go through <see cref="ProfileSync"/>, which keeps them on the device until the cloud has them; the
/// report says how the save stands, and stays up when the session has run out (the way back to the
/// menu signs in again, and then they are sent).
/// </summary>
public sealed class MatchReportUI : Behaviour
{
    public const string SceneName = "MatchReport";
    public const int XpPerKill = 100;
    public const int MoneyPerKill = 10;
    /// <summary>What a player has before the first report, when no profile was loaded.</summary>
    public const int StartingMoney = 5000;

    public string menuScene = MainMenu.SceneName;
    public List<PlayerLevelData> levelDatas = new();
    public Text? resultTitle;
    public Text? gamemode;
    public Text? xp;
    public Text? playerLevel;
    public Text? kill;
    public Text? death;
    public Text? money;
    public Image? levelBadge;
    public Slider? xpSlider;
    public GameObject? loadingOverlay;
    /// <summary>How the save of the awards stands: on its way, done, failed and waiting to try again.</summary>
    public Text? saveStatus;

    protected override void Start()
    {
        if (loadingOverlay != null) loadingOverlay.SetActive(false);
        var report = FindObjectOfType<MatchReport>();
        if (report == null)
        {
            BtnMenu();
            return;
        }
        int totalXp = LocalSettings.GetInt(PlayerProfile.Xp, 0);
        int level = LocalSettings.GetInt(PlayerProfile.Level, 0);
        int kills = LocalSettings.GetInt(PlayerProfile.KillCount, 0);
        int deaths = LocalSettings.GetInt(PlayerProfile.DeathCount, 0);
        int cash = LocalSettings.GetInt(PlayerProfile.Money, StartingMoney);

        string title = report.winningTeam switch
        {
            MatchReport.NoResult => "CONNECTION LOST",
            0 => "DRAW",
            _ => report.team == report.winningTeam ? "VICTORY" : "DEFEAT",
        };
        Set(resultTitle, title);
        Set(gamemode, report.gameMode);
        Set(xp, report.killCount * XpPerKill + " XP");
        Set(kill, "KILL " + report.killCount);
        Set(death, "DEATH " + report.deathCount);
        Set(money, report.killCount * MoneyPerKill + "c");

        int t = totalXp + report.killCount * XpPerKill;
        for (int i = levelDatas.Count - 1; i >= 0; i--)
        {
            var row = levelDatas[i];
            if (row.xp >= t) continue;
            level = row.level;
            if (xpSlider != null)
            {
                xpSlider.minValue = row.xp;
                if (i < levelDatas.Count - 1) xpSlider.maxValue = levelDatas[i + 1].xp;
                // The top level has no next threshold; a laid-out maximum below its own would show it empty.
                else if (xpSlider.maxValue <= row.xp) xpSlider.maxValue = t;
                xpSlider.value = t;
            }
            if (row.badge != null && levelBadge != null) levelBadge.sprite = row.badge;
            break;
        }

        LocalSettings.SetInt(PlayerProfile.Money, cash + report.killCount * MoneyPerKill);
        LocalSettings.SetInt(PlayerProfile.Xp, t);
        LocalSettings.SetInt(PlayerProfile.Level, level);
        LocalSettings.SetInt(PlayerProfile.KillCount, kills + report.killCount);
        LocalSettings.SetInt(PlayerProfile.DeathCount, deaths + report.deathCount);
        LocalSettings.Save();
        SavePlayerData();
        Destroy(report.gameObject);
    }

    public void BtnMenu()
    {
        if (loadingOverlay != null) loadingOverlay.SetActive(true);
        SceneManager.LoadScene(menuScene);
    }

    public void SavePlayerData() => ProfileSync.Current.Save(PlayerProfile.TotalsUpdate());

    protected override void Update()
    {
        if (saveStatus != null) saveStatus.text = SaveStatusText(ProfileSync.Current, Services.IsCloudLoggedIn);
    }

    /// <summary>What the report says about the save of the awards.</summary>
    public static string SaveStatusText(ProfileSync sync, bool loggedIn)
    {
        if (sync.UnsentCount == 0)
            return sync.LastTries > 1 ? $"PROGRESS SAVED AFTER {sync.LastTries} TRIES" : "PROGRESS SAVED";
        if (sync.IsSending) return sync.Failures > 0 ? $"SAVING PROGRESS (TRY {sync.Failures + 1})" : "SAVING PROGRESS";
        if (!loggedIn) return "KEPT ON THIS DEVICE - SAVED WHEN YOU SIGN IN AGAIN";
        return $"SAVE FAILED - TRYING AGAIN IN {MathF.Ceiling(sync.SecondsToRetry):0} S";
    }

    private static void Set(Text? label, string text)
    {
        if (label != null) label.text = text;
    }
}
