namespace Brennic.Ironvale;

/// <summary>
/// Carries one participant's match result from the level into the report scene. Lives on an object
/// named "MatchReport" that survives the scene change; the report reads and destroys it.
/// </summary>
public sealed class MatchReport : Behaviour
{
    public const string ObjectName = "MatchReport";

    public int killCount;
    public int deathCount;
    /// <summary>"TDM", "Elimination" or "Search and Destroy".</summary>
    public string gameMode = "";
    public int team;
    /// <summary>The winner's team number used when the connection dropped before the room decided the match.</summary>
    public const int NoResult = -1;

    /// <summary>1, 2, 0 for a draw, or <see cref="NoResult"/>.</summary>
    public int winningTeam;

    protected override void Start() => DontDestroyOnLoad(gameObject);

    /// <summary>Puts a carrier into the scene and keeps it across the next scene load.</summary>
    public static MatchReport Create(int killCount, int deathCount, string gameMode, int team, int winningTeam)
    {
        var go = new GameObject(ObjectName);
        var report = go.AddComponent<MatchReport>();
        report.killCount = killCount;
        report.deathCount = deathCount;
        report.gameMode = gameMode;
        report.team = team;
        report.winningTeam = winningTeam;
        DontDestroyOnLoad(go);
        return report;
    }
}
