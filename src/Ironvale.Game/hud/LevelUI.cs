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
    public Button? nextPlayerBtn;
    public Text? levelMessage;
    public GameObject? loadingOverlay;
    public float slowUpdateTimer;
    /// <summary>"LEAVE THE MATCH?" with LEAVE and STAY, shown when the leave button is pressed mid-match.</summary>
    public GameObject? leaveConfirm;
    /// <summary>The spawn button's caption, which counts down the wait after a death.</summary>
    public Text? spawnLabel;
    /// <summary>Shown when the match is over: the way on (to the report or the menu), under the final scores.</summary>
    public GameObject? matchOverPanel;
    public Scoreboard? scoreboard;

    public const string SpawnCaption = "SPAWN";

    // The rules' permission at the last two-second evaluation; the death wait is checked every frame.
    private bool spawnAllowed;
    private bool matchOverShown;

    protected override void OnEnable()
    {
        AudioListener.volume = LocalSettings.GetFloat("Volume", 1.0f);
        if (loadingOverlay != null) loadingOverlay.SetActive(false);
        if (leaveConfirm != null) leaveConfirm.SetActive(false);
        if (matchOverPanel != null) matchOverPanel.SetActive(matchOverShown);
    }

    protected override void Update() => UpdateUI();

    public const string ConnectionLostMessage = "CONNECTION LOST";

    private void UpdateUI()
    {
        var rules = GameMode.Instance;
        if (levelMessage != null) levelMessage.text = rules == null ? "" : rules.ConnectionLost && !rules.MatchOver ? ConnectionLostMessage : rules.GetLevelMessage();
        var manager = NetworkGameManager.Instance;
        float wait = RespawnWait(manager);
        if (spawnLabel != null) spawnLabel.text = wait > 0f ? SpawnCaption + " IN " + FightFeedback.Countdown(wait) : SpawnCaption;
        if (spawnBtn != null) spawnBtn.interactable = spawnAllowed && wait <= 0f;
        ShowMatchOver(rules != null && rules.MatchOver);
        if (slowUpdateTimer >= Time.time) return;
        slowUpdateTimer = Time.time + 2f;
        if (nextPlayerBtn != null) nextPlayerBtn.interactable = manager != null && manager.PlayersInTeam() > 0;
        spawnAllowed = rules != null && rules.CanSpawn;
        if (spawnBtn != null) spawnBtn.interactable = spawnAllowed && wait <= 0f;
    }

    private static float RespawnWait(NetworkGameManager? manager)
    {
        var local = manager != null ? manager.localNetworkPlayerHandler : null;
        return local != null ? local.RespawnAt - Time.time : 0f;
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
        if (over && scoreboard != null && scoreboard.scoreboardPanel is { activeSelf: false }) scoreboard.OpenScoreboard();
    }

    /// <summary>
    /// The spawn button: the local participant spawns when the rules allow it now. The button shows the
    /// permission of its last evaluation, up to two seconds old; the press asks the rules themselves.
    /// </summary>
    public void SpawnPlayer()
    {
        var rules = GameMode.Instance;
        if (rules != null && !rules.CanSpawn) return;
        if (RespawnWait(NetworkGameManager.Instance) > 0f) return;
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
