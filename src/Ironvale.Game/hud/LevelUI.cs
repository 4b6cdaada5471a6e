using Ironvale.Platform.Audio;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The part of the level's interface that is always there: the level message, the spawn,
/// next-player and leave buttons, and the loading overlay while the level is being left.
/// </summary>
public class LevelUI : NetworkBehaviour, IStreamObserver
{
    public Button? spawnBtn;
    /// <summary>The spawn button's caption: SPAWN, or the seconds the death camera has left.</summary>
    public Text? spawnText;
    public Button? nextPlayerBtn;
    public Text? levelMessage;
    public GameObject? loadingOverlay;
    public float slowUpdateTimer;
    /// <summary>"LEAVE THE MATCH?" with LEAVE and STAY, shown when the leave button is pressed mid-match.</summary>
    public GameObject? leaveConfirm;
    /// <summary>Shown when the match is over: the way on (to the report or the menu), under the final scores.</summary>
    public GameObject? matchOverPanel;
    public Scoreboard? scoreboard;
    /// <summary>Shown while the room is gone under a running match: why, with RETRY and LEAVE.</summary>
    public GameObject? connectionLostPanel;
    public Text? connectionLostReason;

    private bool matchOverShown;
    private bool connectionLostShown;

    protected override void OnEnable()
    {
        Options.ApplyVolumes(gameObject.world);
        if (loadingOverlay != null) loadingOverlay.SetActive(false);
        if (leaveConfirm != null) leaveConfirm.SetActive(false);
        if (matchOverPanel != null) matchOverPanel.SetActive(matchOverShown);
        if (connectionLostPanel != null) connectionLostPanel.SetActive(connectionLostShown);
    }

    protected override void Update() => UpdateUI();

    public const string ConnectionLostMessage = "CONNECTION LOST";

    private void UpdateUI()
    {
        var rules = GameMode.Instance;
        bool lost = rules != null && rules.ConnectionLost && !rules.MatchOver;
        if (levelMessage != null)
        {
            levelMessage.text = rules == null ? "" : lost ? ConnectionLostMessage : rules.GetLevelMessage();
            // The view through a scope fills the middle of the screen: the message waits beside it until the
            // scope is down. The connection's panel carries the same words, with the way on.
            bool hidden = LocalSoldierScoped() || (lost && connectionLostPanel != null);
            if (levelMessage.gameObject.activeSelf == hidden) levelMessage.gameObject.SetActive(!hidden);
        }
        ShowConnectionLost(lost);
        ShowMatchOver(rules != null && rules.MatchOver);
        if (spawnText != null) spawnText.text = SpawnCaption(NetworkGameManager.Instance?.localNetworkPlayerHandler?.DeathCameraRemaining ?? 0f);
        if (slowUpdateTimer >= Time.time) return;
        slowUpdateTimer = Time.time + 2f;
        var manager = NetworkGameManager.Instance;
        if (nextPlayerBtn != null) nextPlayerBtn.interactable = manager != null && manager.PlayersInTeam() > 0;
        if (spawnBtn != null) spawnBtn.interactable = rules != null && rules.CanSpawn;
    }

    /// <summary>"SPAWN IN 3" while the death camera runs (whole seconds, rounded up), then "SPAWN".</summary>
    public static string SpawnCaption(float remaining)
        => remaining > 0f ? "SPAWN IN " + (int)MathF.Ceiling(remaining) : "SPAWN";

    private static bool LocalSoldierScoped()
    {
        var handler = NetworkGameManager.Instance?.localNetworkPlayerHandler;
        return handler?.GetCurrentPlayer()?.PlayerController is { IsLocalPlayer: true, IsScope: true };
    }

    /// <summary>
    /// A finished match has nothing to spawn into or watch: its spawn and next-player buttons go, and
    /// the final scores stand over the level with the way on below them.
    /// </summary>
    private void ShowMatchOver(bool over)
    {
        if (over == matchOverShown) return;
        matchOverShown = over;
        if (spawnBtn != null) spawnBtn.gameObject.SetActive(!over);
        if (nextPlayerBtn != null) nextPlayerBtn.gameObject.SetActive(!over);
        if (matchOverPanel != null) matchOverPanel.SetActive(over);
        if (over && scoreboard != null)
        {
            // Rows of a board opened by Tab or the scores button go first, then the final board stays.
            if (scoreboard.scoreboardPanel is { activeSelf: true }) scoreboard.CloseScoreboard();
            scoreboard.keepOpen = true;
            scoreboard.OpenScoreboard();
        }
    }

    /// <summary>What the panel says when the room server gave no reason of its own.</summary>
    public const string SilentServerReason = "The room server stopped answering.";

    /// <summary>Under the reason: what RETRY does.</summary>
    public const string RetryNote = "RETRY connects again, starting this computer's own servers if need be.";

    private void ShowConnectionLost(bool lost)
    {
        if (lost == connectionLostShown) return;
        connectionLostShown = lost;
        if (connectionLostReason != null && lost)
        {
            string reason = Network.Client.DisconnectReason;
            connectionLostReason.text = reason.Length > 0 ? reason : SilentServerReason;
        }
        if (connectionLostPanel != null) connectionLostPanel.SetActive(lost);
    }

    /// <summary>
    /// RETRY after the connection was lost: the room went with it, so the match is left as LEAVE does (its
    /// report keeps what was earned), with the servers looked at first: when the ones this copy found
    /// on this computer are gone, it starts its own there, and the menu connects to them.
    /// </summary>
    public void BtnRetry()
    {
        PlatformApp.RestoreServers();
        LeaveGame();
    }

    /// <summary>
    /// The spawn button: the local participant spawns when the rules allow it now. The button shows the
    /// permission of its last evaluation, up to two seconds old; the press asks the rules themselves.
    /// </summary>
    public void SpawnPlayer()
    {
        var rules = GameMode.Instance;
        if (rules != null && !rules.CanSpawn) return;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (!h.IsMine) continue;
            h.SpawnPlayer();
            return;
        }
    }

    public void SpectateNext() => NetworkGameManager.Instance?.SpectateNext();

    /// <summary>
    /// The leave button: while the match runs it asks first (a stray click would throw the match away);
    /// once the match is over, or the connection is gone, it leaves at once.
    /// </summary>
    public void BtnLeave()
    {
        var rules = GameMode.Instance;
        bool running = rules != null && !rules.MatchOver && !rules.ConnectionLost;
        if (running && leaveConfirm != null) leaveConfirm.SetActive(true);
        else LeaveGame();
    }

    /// <summary>The confirmation's STAY: back to the match.</summary>
    public void BtnStay()
    {
        if (leaveConfirm != null) leaveConfirm.SetActive(false);
    }

    /// <summary>The confirmation is showing.</summary>
    public bool IsAskingToLeave => leaveConfirm != null && leaveConfirm.activeSelf;

    public void LeaveGame()
    {
        if (leaveConfirm != null) leaveConfirm.SetActive(false);
        if (loadingOverlay != null) loadingOverlay.SetActive(true);
        NetworkGameManager.Instance?.LeaveGame();
    }

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info) { }
}
