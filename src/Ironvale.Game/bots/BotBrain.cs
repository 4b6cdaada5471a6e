namespace Brennic.Ironvale;

/// <summary>
/// The mind of a bot in a level. It reads only what a player in its place could know and acts only
/// through its <see cref="BotHands"/>: it presses the overlay's spawn button when the rules allow a
/// spawn, and plays its soldier until it dies or the round ends. It steps after everything else, so it
/// judges the finished frame and its hands act in the next one.
/// </summary>
[ExecutionOrder(200)]
public sealed class BotBrain : Behaviour
{
    private const float SpawnTapInterval = 0.5f;

    private BotHands? hands;
    private BotSkillProfile profile = BotSkillProfile.Normal;
    private System.Random random = new(1);
    private float nextSpawnTap;

    public BotSkillProfile Profile => profile;

    /// <summary>The bot's own soldier, while it has one.</summary>
    public NetworkPlayer? Soldier { get; private set; }

    public void Setup(BotSkillProfile skill, BotHands botHands, int seed)
    {
        profile = skill;
        hands = botHands;
        random = new System.Random(seed);
    }

    protected override void Update()
    {
        if (hands == null) return;
        Soldier = FindOwnSoldier();
        if (Soldier == null)
        {
            hands.StopWalking();
            hands.HoldFire(false);
            TrySpawn();
            return;
        }
    }

    private void TrySpawn()
    {
        if (hands!.FingerDown)
        {
            hands.LiftFinger();
            return;
        }
        var rules = GameMode.Instance;
        var overlay = FindObjectOfType<LevelUI>();
        var button = overlay?.spawnBtn;
        if (rules == null || button == null || !rules.CanSpawn || !button.interactable) return;
        if (Time.time < nextSpawnTap) return;
        nextSpawnTap = Time.time + SpawnTapInterval;
        hands.TouchButton(gameObject.world, button);
    }

    private NetworkPlayer? FindOwnSoldier()
    {
        if (Soldier != null && !Soldier.IsDestroyed) return Soldier;
        foreach (var p in FindObjectsOfType<NetworkPlayer>())
            if (p.IsMine) return p;
        return null;
    }
}
