using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The report scene: shows the match's result, awards 100 XP and 10 money per kill, works out the new
/// level, stores the totals locally and in the cloud, and offers the way back to the menu.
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

    public void SavePlayerData()
    {
        var cloud = Services.Cloud;
        if (cloud == null || !cloud.IsClientLoggedIn())
        {
            SceneManager.LoadScene(InitScene.SceneName);
            return;
        }
        var update = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var key in PlayerProfile.SavedTotals) update[key] = PlayerProfile.FormatInt(LocalSettings.GetInt(key, 0));
        MainMenu.Send(cloud, update);
    }

    private static void Set(Text? label, string text)
    {
        if (label != null) label.text = text;
    }
}
