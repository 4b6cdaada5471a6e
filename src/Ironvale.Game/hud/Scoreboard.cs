using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// Lists the participants in a blue and a red column, each by kills, with each one's round trip to the
/// room server as it reports it (BOT for a bot the server knows), and those who played in this match and
/// left it marked as gone. A snapshot: built when the panel opens, removed when it closes.
/// </summary>
public class Scoreboard : Behaviour
{
    public GameObject? scoreboardPanel;
    public UIRect? blueTContentTr;
    public UIRect? redTContentTr;
    public GameObject? blueTeamEntry;
    public GameObject? redTeamEntry;
    public List<GameObject> entries = new();
    /// <summary>Set when the match is over: the final scores stay up, whatever Tab and the scores button do.</summary>
    public bool keepOpen;

    private bool heldByKey;

    /// <summary>After the name of a player who left the match.</summary>
    public const string LeftMark = " (LEFT)";

    protected override void Start()
    {
        scoreboardPanel?.SetActive(false);
        blueTeamEntry?.SetActive(false);
        redTeamEntry?.SetActive(false);
    }

    /// <summary>Tab of the desktop scheme holds the board open, as the touch screen's scores button does.</summary>
    protected override void Update()
    {
        KeepFinalBoardCurrent();
        var controls = gameObject.world.FindSystem<DesktopControls>();
        bool held = controls != null && controls.active && controls.scoreboard;
        if (held == heldByKey) return;
        heldByKey = held;
        if (held) OpenScoreboard();
        else CloseScoreboard();
    }

    public void OpenScoreboard()
    {
        // Opened for good already: a second opening would only stack its rows on the first.
        if (keepOpen && entries.Count > 0) return;
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        if (handlers.Length == 0) return;
        entries = new List<GameObject>();
        scoreboardPanel?.SetActive(true);
        BuildColumn(handlers, 1, blueTeamEntry, blueTContentTr);
        BuildColumn(handlers, 2, redTeamEntry, redTContentTr);
        shown = Fingerprint(handlers);
        nextLook = Time.time + LookEvery;
    }

    /// <summary>Seconds between looks whether the final board still shows what this copy knows.</summary>
    private const float LookEvery = 0.5f;
    private float nextLook;
    private int shown;

    /// <summary>
    /// The final board follows what arrives after the end: the last death on its way, the counts the master
    /// gives a player who came in just then. Its rows are made again when a team or count changed.
    /// </summary>
    private void KeepFinalBoardCurrent()
    {
        if (!keepOpen || entries.Count == 0 || Time.time < nextLook) return;
        nextLook = Time.time + LookEvery;
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        if (Fingerprint(handlers) == shown) return;
        foreach (var row in entries)
            if (row != null) Destroy(row);
        entries.Clear();
        OpenScoreboard();
    }

    private static int Fingerprint(NetworkPlayerHandler[] handlers)
    {
        var hash = new HashCode();
        foreach (var h in handlers) hash.Add((h.Team, h.KillCount, h.DeathCount, h.PlayerName));
        hash.Add(MatchJoining.Instance?.Departed.Count ?? 0);
        return hash.ToHashCode();
    }

    private void BuildColumn(NetworkPlayerHandler[] handlers, int team, GameObject? template, UIRect? content)
    {
        // OrderByDescending is stable: equal kill counts keep the scene search order, and those who left come after.
        var rows = handlers.Where(h => h.Team == team).Select(h => (Name: h.PlayerName, Kills: h.KillCount, Deaths: h.DeathCount, Ping: PingOf(h), Mine: h.IsMine))
            .Concat(MatchJoining.Instance?.Departed.Where(d => d.Team == team).Select(d => (Name: d.Name + LeftMark, d.Kills, d.Deaths, Ping: "", Mine: false)) ?? [])
            .OrderByDescending(r => r.Kills).ToList();
        if (rows.Count == 0 || template == null) return;
        template.SetActive(true);
        var templateRect = template.GetComponent<UIRect>();
        if (content != null && templateRect != null)
            content.height = (templateRect.height + 10f) * rows.Count + 20f;
        int no = 1;
        foreach (var h in rows)
        {
            var row = Instantiate(template, template.transform.parent);
            if (row == null) continue;
            row.GetComponent<ScoreboardEntry>()?.Init(no++, h.Name, h.Kills, h.Deaths, h.Ping, h.Mine);
            entries.Add(row);
        }
        template.SetActive(false);
    }

    /// <summary>What the ping column says of a participant: BOT, its reported round trip, or nothing before the first report.</summary>
    public static string PingOf(NetworkPlayerHandler h)
    {
        if (h.networkView?.Owner is { IsBot: true }) return BotPing;
        return h.PingMs >= 0 ? h.PingMs.ToString(System.Globalization.CultureInfo.InvariantCulture) + " MS" : "";
    }

    /// <summary>The ping column of a bot: it plays inside its host's program, so its own link says nothing of a player's.</summary>
    public const string BotPing = "BOT";

    public void CloseScoreboard()
    {
        if (keepOpen) return;
        foreach (var row in entries)
            if (row != null) Destroy(row);
        entries.Clear();
        scoreboardPanel?.SetActive(false);
    }
}
