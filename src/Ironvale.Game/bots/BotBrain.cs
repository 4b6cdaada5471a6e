using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// The mind of a bot in a level. It knows only what a player in its place could know (what its eyes
/// and ears tell it, the map, the objectives, its team and its own soldier) and acts only through its
/// <see cref="BotHands"/>: it presses the overlay's spawn button when the rules allow, walks the map's
/// navigation graph to its goal, and fights what it sees. It steps after everything else, so it judges
/// the finished frame and its hands act in the next one.
/// </summary>
[ExecutionOrder(200)]
public sealed partial class BotBrain : Behaviour
{
    private const float SpawnTapInterval = 0.5f;
    /// <summary>Seconds it keeps aiming at where an enemy went out of sight before it turns to hunting it.</summary>
    private const float LoseSightAfter = 0.6f;
    private const float SightCheckInterval = 0.1f;
    private const float RoamTime = 40f;
    private const float PickupCooldown = 15f;
    private const float StuckRadius = 0.6f;
    private const float GiveUpStuckAfter = 1.5f;
    private const float StanceInterval = 0.6f;
    /// <summary>Metres a second below which a soldier counts as standing still.</summary>
    private const float StandingSpeed = 0.3f;

    private BotHands? hands;
    private BotSkillProfile profile = BotSkillProfile.Normal;
    private System.Random random = new(1);
    private BotSenses senses = new(new System.Random(1));
    private BotNavigator? navigator;
    private GameMap? map;
    private float nextSpawnTap;

    private PlayerController? pc;
    private NetworkPlayerHandler? handler;

    // The fight.
    private NetworkPlayer? target;
    private Vector3 targetPoint;
    private Vector3 targetVelocity;
    private float targetLastSeen;
    private bool targetInSight;
    private float reactUntil;
    private float trackingSince;
    private Vector2 driftPhase;
    private float climb;
    private bool lockPending;
    private float nextSightCheck;
    private float lastFight = float.NegativeInfinity;
    private float strafeSign = 1f;
    private float nextStrafeTurn;
    private Vector3? cover;
    private float nextStance;

    // The record.
    private Weapon? lastWeapon;
    private int lastMagazine;
    private Vector3 lastPosition;
    private float standingSince = float.NaN;
    private bool sightAtTrigger;
    private int triggerAge;
    private bool clicked;

    public BotSkillProfile Profile => profile;

    /// <summary>The bot's own soldier, while it has one.</summary>
    public NetworkPlayer? Soldier { get; private set; }

    /// <summary>The enemy it is fighting now: seen, and turned on after its reaction time.</summary>
    public NetworkPlayer? Target => target != null && gameObject.world.Clock.time >= reactUntil ? target : null;

    /// <summary>When it last had its target in sight.</summary>
    public float TargetLastSeen => targetLastSeen;

    /// <summary>Its target is in its sight this frame: on its picture with nothing between.</summary>
    public bool TargetInSight => Target != null && targetInSight;

    /// <summary>The way it wanted to walk this frame (flat, unit length), zero when standing.</summary>
    public Vector3 Walking { get; private set; }

    /// <summary>What it is doing, in a word, for the bench and tests.</summary>
    public string Activity { get; private set; } = "waiting";

    public BotSenses Senses => senses;
    public BotNavigator? Navigator => navigator;

    /// <summary>Rounds, sight, lock-on and standing, for the bench and the tests.</summary>
    public BotRecord Record { get; } = new();

    /// <summary>The longest time it wanted to walk somewhere and stayed within a metre of one spot.</summary>
    public float LongestStuck { get; private set; }

    /// <summary>Trigger pulls and bursts.</summary>
    public int ShotsFired { get; private set; }

    public void Setup(BotSkillProfile skill, BotHands botHands, int seed)
    {
        profile = skill;
        hands = botHands;
        random = new System.Random(seed);
        senses = new BotSenses(new System.Random(seed ^ 0x5bd1e995));
    }

    // A brain switched off lets go of everything, so its soldier stands still.
    protected override void OnDisable() => hands?.ReleaseAll();

    /// <summary>Time spent thinking, in stopwatch ticks: the bench sets it against the whole world's frame.</summary>
    public long ThinkTicks { get; private set; }

    protected override void Update()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        Think();
        ThinkTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private void Think()
    {
        if (hands == null) return;
        Soldier = FindOwnSoldier();
        var rules = GameMode.Instance;
        pc = Soldier != null ? Soldier.PlayerController : null;
        handler = Soldier != null ? Soldier.PlayerHandler : null;
        if (Soldier == null || pc == null || !pc.IsSetUp || handler == null || pc.Camera == null)
        {
            Idle();
            ForgetFight();
            lastWeapon = null;
            standingSince = float.NaN;
            if (Soldier == null) TrySpawn();
            return;
        }
        if (hands.FingerDown) hands.LiftFinger();
        if (rules == null || !rules.RoundInProgress)
        {
            Idle();
            standingSince = float.NaN;
            return;
        }
        map ??= Maps.ForScene(gameObject.world.activeSceneName);
        if (map == null) return;
        navigator ??= new BotNavigator(map.Navigation, random);
        Play(rules);
    }

    private void Idle()
    {
        hands!.StopWalking();
        hands.StopTurning();
        hands.HoldFire(false);
        Activity = "waiting";
    }

    // ---- one frame of play ----

    private void Play(GameMode rules)
    {
        float now = Time.time;
        var camera = pc!.Camera!;
        var cam = camera.transform;
        var eye = cam.position;
        var me = Soldier!.transform.position;
        senses.Update(Soldier, handler!.Team, Network.Client.LocalActorNumber, eye, profile.HearingRange, now);
        Look(camera, now);

        Vector3 walk = Vector3.Zero;
        Vector3? lookAt = null;
        bool fighting = Target != null;
        if (fighting)
        {
            lastFight = now;
            searchSpots.Clear();
            lookAt = AimPoint(eye, now);
            walk = FightMovement(me, eye, now);
        }
        else
        {
            cover = null;
            var (goal, radius, activity) = ChooseGoal(rules, me, now);
            Activity = activity;
            if (goal is Vector3 g)
            {
                navigator!.SetGoal(g, me, now);
                walk = navigator.Steer(me, now, radius);
                if (navigator.GaveUp) GiveUpGoal(now);
            }
            // An enemy just seen is not turned on before the reaction time has passed.
            if (walk != Vector3.Zero) lookAt = eye + walk * 10f;
            else if (senses.LastKnown is Vector3 heard) lookAt = heard + new Vector3(0f, 1.2f, 0f);
        }

        Walking = walk;
        TrackStuck(me, walk != Vector3.Zero && !fighting, now);
        Walk(walk);
        Stance(fighting, walk != Vector3.Zero, me);
        if (lookAt is Vector3 at) TurnTowards(cam, at);
        else hands!.StopTurning();
        Weapons(fighting, eye, cam.forward, now);
        Keep(camera, me, fighting, walk, now);
    }

    // ---- seeing and aiming ----

    private void Look(Camera camera, float now)
    {
        if (target != null && (target.IsDestroyed || target.PlayerHandler == null || target.Fallen)) ForgetFight();
        targetInSight = false;
        // The one it fights is followed every frame; a full look round for others now and then.
        if (target != null && BotSenses.CanSee(camera, target, profile.SightRange, out var p))
        {
            See(target, p, now);
            targetInSight = true;
        }
        if (now >= nextSightCheck)
        {
            nextSightCheck = now + SightCheckInterval;
            NetworkPlayer? best = null;
            Vector3 bestPoint = default;
            float bestDistance = targetInSight ? Vector3.Distance(camera.transform.position, targetPoint) * 0.7f : float.PositiveInfinity;
            foreach (var e in senses.Enemies)
            {
                if (e == null || e.IsDestroyed || e.Fallen || e == target) continue;
                if (!BotSenses.CanSee(camera, e, profile.SightRange, out var seen)) continue;
                float d = Vector3.Distance(camera.transform.position, seen);
                if (d < bestDistance) { bestDistance = d; best = e; bestPoint = seen; }
            }
            if (best != null)
            {
                See(best, bestPoint, now);
                targetInSight = true;
            }
        }
        if (target != null && !targetInSight && now - targetLastSeen > LoseSightAfter) ForgetFight();
    }

    private void See(NetworkPlayer enemy, Vector3 point, float now)
    {
        if (enemy != target)
        {
            bool wasFighting = now - targetLastSeen < 1f && target != null;
            targetLastSeen = float.NegativeInfinity;
            target = enemy;
            reactUntil = now + (wasFighting ? profile.ReactionTime * 0.5f : profile.ReactionTime);
            trackingSince = reactUntil;
            driftPhase = new Vector2((float)random.NextDouble() * 6.283f, (float)random.NextDouble() * 6.283f);
            climb = 0f;
            lockPending = true;
        }
        float since = now - targetLastSeen;
        targetVelocity = enemy == target && since > 1e-4f && since < 0.3f ? (point - targetPoint) / since : Vector3.Zero;
        targetPoint = point;
        targetLastSeen = now;
        senses.Saw(enemy.transform.position, now);
    }

    private void ForgetFight()
    {
        target = null;
        targetInSight = false;
        burstUntil = 0f;
        lockPending = false;
    }

    /// <summary>
    /// Where it aims: the enemy, off by its aim error. The error is a drift that wanders smoothly round the
    /// enemy (two slow waves on each axis), shrinks while it keeps tracking and climbs while it holds an
    /// automatic's trigger, so its rounds group and stray the way a player's do, not a fresh cone each shot.
    /// </summary>
    private Vector3 AimPoint(Vector3 eye, float now)
    {
        float tracked = MathF.Max(0f, now - trackingSince);
        float error = profile.AimErrorFloor + (profile.FirstAimError - profile.AimErrorFloor) * MathF.Exp(-tracked / profile.AimSettleTime) + climb;
        float w = profile.DriftSpeed;
        var drift = new Vector2(
            0.65f * MathF.Sin(w * now + driftPhase.X) + 0.35f * MathF.Sin(2.3f * w * now + driftPhase.Y),
            0.6f * (0.65f * MathF.Sin(1.3f * w * now + driftPhase.Y) + 0.35f * MathF.Sin(2.9f * w * now + driftPhase.X)));
        var to = targetPoint - eye;
        float distance = to.Length();
        if (distance < 1e-3f) return targetPoint;
        var dir = to / distance;
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var right = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(dir, right);
        float r = MathF.Tan(error * Rotation.Deg2Rad) * distance;
        return targetPoint + (right * drift.X + up * drift.Y) * r;
    }

    /// <summary>
    /// Holds the look stick towards <paramref name="point"/>: the turn rate closes the same share of the angle
    /// in the same time at any frame rate (an exponential approach with the skill's response time), up to
    /// the skill's fastest turn.
    /// </summary>
    private void TurnTowards(Transform cam, Vector3 point)
    {
        var (yaw, pitch) = AngleErrors(cam, point);
        hands!.Turn(TurnRate(new Vector2(yaw, pitch), Time.deltaTime, profile.TurnResponse, profile.TurnRate), pc!.IsScope);
    }

    /// <summary>
    /// Degrees per second that take the share 1 − e^(−dt/response) of <paramref name="error"/> in one frame of
    /// <paramref name="dt"/> seconds, so that n frames of dt close as much as one of n·dt; at most <paramref name="fastest"/>.
    /// </summary>
    public static Vector2 TurnRate(Vector2 error, float dt, float response, float fastest)
    {
        if (!(dt > 0f)) dt = 1f / 60f;
        var rate = error * ((1f - MathF.Exp(-dt / MathF.Max(1e-3f, response))) / dt);
        float length = rate.Length();
        return length > fastest ? rate * (fastest / length) : rate;
    }

    /// <summary>Degrees to turn right and to look up to face <paramref name="point"/>.</summary>
    private (float Yaw, float Pitch) AngleErrors(Transform cam, Vector3 point)
    {
        var to = point - cam.position;
        var body = Soldier!.transform.forward;
        float want = MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg;
        float have = MathF.Atan2(body.X, body.Z) * Rotation.Rad2Deg;
        float yaw = Wrap(want - have);
        float pitchNow = Wrap(cam.localEulerAngles.X);
        float pitchWant = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotation.Rad2Deg;
        return (yaw, pitchNow - pitchWant);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    // ---- the record ----

    /// <summary>Counts this frame's rounds (and whether any enemy was in sight as they left), lock-ons and standing.</summary>
    private void Keep(Camera camera, Vector3 me, bool fighting, Vector3 walk, float now)
    {
        var record = Record;
        float dt = Time.deltaTime;
        record.Frames++;
        record.AliveSeconds += dt;
        if (pc!.IsScope) record.ScopedFrames++;
        var w = pc.CurrentWeapon;
        if (w != null && w == lastWeapon && w.Magazine < lastMagazine)
        {
            int rounds = lastMagazine - w.Magazine;
            record.Rounds += rounds;
            // Unseen: no enemy in sight as the finger last pulled nor as the round left.
            if (!sightAtTrigger && !AnyEnemyInSight(camera)) record.RoundsWithoutSight += rounds;
            if (lockPending && Target != null)
            {
                lockPending = false;
                record.LockOns++;
                record.LockOnSeconds += now - reactUntil;
            }
        }
        lastWeapon = w;
        lastMagazine = w != null ? w.Magazine : 0;
        // An automatic weapon's own step may come before the soldier's in a frame, so a round can still leave in
        // the frame after the finger let go: the sight as the finger last held counts for that frame too.
        if (hands!.IsHoldingFire || clicked)
        {
            sightAtTrigger = AnyEnemyInSight(camera);
            triggerAge = 0;
        }
        else if (++triggerAge > 1) sightAtTrigger = false;
        clicked = false;

        bool still = dt > 0f && BotNavigator.Flat(me - lastPosition).Length() / dt < StandingSpeed;
        lastPosition = me;
        if (!still || fighting || target != null || OnObjective(me))
        {
            standingSince = float.NaN;
            return;
        }
        if (float.IsNaN(standingSince)) standingSince = now;
        record.IdleSeconds += dt;
        float stand = now - standingSince;
        if (stand <= record.LongestStand) return;
        record.LongestStand = stand;
        record.WhereLongestStand = $"{Activity} at {me} towards {navigator?.Goal} walking {walk}, {navigator?.Plans} routes planned";
    }

    private bool AnyEnemyInSight(Camera camera)
    {
        foreach (var e in senses.Enemies)
            if (e != null && !e.IsDestroyed && BotSenses.CanSee(camera, e, float.PositiveInfinity, out _)) return true;
        return false;
    }

    // ---- spawning ----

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
            if (p.IsMine)
            {
                Lives++;
                faked = false;
                searchSpots.Clear();
                return p;
            }
        return null;
    }

    /// <summary>How many soldiers it has had in this level.</summary>
    public int Lives { get; private set; }
}
