namespace Brennic.Ironvale;

/// <summary>
/// The mind of a bot in a level. It knows only what a player in its place could know (what its eyes
/// and ears tell it, the map, the objectives and its own soldier) and acts only through its
/// <see cref="BotHands"/>: it presses the overlay's spawn button when the rules allow, walks the map's
/// navigation graph to its goal, and fights what it sees. It steps after everything else, so it judges
/// the finished frame and its hands act in the next one.
/// </summary>
[ExecutionOrder(200)]
public sealed class BotBrain : Behaviour
{
    private const float SpawnTapInterval = 0.5f;
    private const float LoseSightAfter = 0.6f;
    private const float SightCheckInterval = 0.1f;
    private const float RoamTime = 40f;
    private const float PickupCooldown = 15f;
    private const float StuckRadius = 1f;
    private const float StanceInterval = 0.6f;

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
    private float targetLastSeen;
    private float reactUntil;
    private float trackingSince;
    private Vector2 aimOffsetDirection;
    private float nextAimOffset;
    private float nextSightCheck;
    private float nextShot;
    private float burstUntil;
    private float pauseUntil;
    private float nextReload;
    private float nextSwitch;
    private float lastFight = float.NegativeInfinity;
    private float strafeSign = 1f;
    private float nextStrafeTurn;
    private Vector3? cover;
    private float nextStance;

    // The way.
    private Vector3? roamGoal;
    private float roamUntil;
    private BombSite? chosenSite;
    private float nextHealth;
    private float nextAmmo;
    private Vector3 stuckAnchor;
    private float stuckSince;

    public BotSkillProfile Profile => profile;

    /// <summary>The bot's own soldier, while it has one.</summary>
    public NetworkPlayer? Soldier { get; private set; }

    /// <summary>The enemy it is fighting now: seen, and turned on after its reaction time.</summary>
    public NetworkPlayer? Target => target != null && gameObject.world.Clock.time >= reactUntil ? target : null;

    /// <summary>What it is doing, in a word, for the bench and tests.</summary>
    public string Activity { get; private set; } = "waiting";

    public BotSenses Senses => senses;
    public BotNavigator? Navigator => navigator;

    /// <summary>The longest time it wanted to walk somewhere and stayed within a metre of one spot.</summary>
    public float LongestStuck { get; private set; }

    public int ShotsFired { get; private set; }

    /// <summary>Times it held its fire because a teammate stood in the line of fire.</summary>
    public int HeldForTeammate { get; private set; }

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
            hands.StopWalking();
            hands.HoldFire(false);
            ForgetFight();
            Activity = "waiting";
            if (Soldier == null) TrySpawn();
            return;
        }
        if (hands.FingerDown) hands.LiftFinger();
        if (rules == null || !rules.RoundInProgress)
        {
            hands.StopWalking();
            hands.HoldFire(false);
            Activity = "waiting";
            return;
        }
        map ??= Maps.ForScene(gameObject.world.activeSceneName);
        if (map == null) return;
        navigator ??= new BotNavigator(map.Navigation, random);
        Play(rules);
    }

    // ---- one frame of play ----

    private void Play(GameMode rules)
    {
        float now = Time.time;
        var cam = pc!.Camera!.transform;
        var eye = cam.position;
        var me = Soldier!.transform.position;
        senses.Update(Soldier, handler!.Team, eye, profile.HearingRange, now);
        Look(eye, cam.forward, now);

        Vector3 walk = Vector3.Zero;
        Vector3? lookAt = null;
        bool fighting = Target != null;
        if (fighting)
        {
            lastFight = now;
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
                if (navigator.GaveUp) { roamGoal = null; chosenSite = null; navigator.Clear(); }
            }
            if (target != null) lookAt = targetPoint; // seen, not yet reacted: the eyes are there, the hands not yet
            else if (walk != Vector3.Zero) lookAt = eye + walk * 10f;
            else if (senses.LastKnown is Vector3 heard) lookAt = heard + new Vector3(0f, 1.2f, 0f);
        }

        TrackStuck(me, walk != Vector3.Zero && !fighting, now);
        Walk(walk);
        Stance(fighting, walk != Vector3.Zero, me);
        if (lookAt is Vector3 at) TurnTowards(cam, at);
        Weapons(fighting, eye, cam.forward, now);
    }

    // ---- seeing and aiming ----

    private void Look(Vector3 eye, Vector3 forward, float now)
    {
        if (target != null && (target.IsDestroyed || target.PlayerHandler == null)) ForgetFight();
        if (now < nextSightCheck && target != null)
        {
            // Between full looks around, follow the one in sight.
            if (BotSenses.CanSee(eye, forward, target, profile.SightRange, 200f, out var p)) See(target, p, now);
            else if (now - targetLastSeen > LoseSightAfter) ForgetFight();
            return;
        }
        if (now < nextSightCheck) return;
        nextSightCheck = now + SightCheckInterval;
        NetworkPlayer? best = null;
        Vector3 bestPoint = default;
        float bestDistance = float.PositiveInfinity;
        foreach (var e in senses.Enemies)
        {
            if (e == null || e.IsDestroyed) continue;
            // The one it fights stays in view while it turns with it; others must come into the field of view.
            float fov = e == target ? 200f : profile.FieldOfView;
            if (!BotSenses.CanSee(eye, forward, e, profile.SightRange, fov, out var p)) continue;
            float d = Vector3.Distance(eye, p);
            if (e == target) d *= 0.7f; // keep the one it is on unless another is much nearer
            if (d < bestDistance) { bestDistance = d; best = e; bestPoint = p; }
        }
        if (best != null) See(best, bestPoint, now);
        else if (target != null && now - targetLastSeen > LoseSightAfter) ForgetFight();
    }

    private void See(NetworkPlayer enemy, Vector3 point, float now)
    {
        if (enemy != target)
        {
            bool wasFighting = now - targetLastSeen < 1f && target != null;
            target = enemy;
            reactUntil = now + (wasFighting ? profile.ReactionTime * 0.5f : profile.ReactionTime);
            trackingSince = reactUntil;
        }
        targetPoint = point;
        targetLastSeen = now;
        senses.Saw(enemy.transform.position, now);
    }

    private void ForgetFight()
    {
        target = null;
        burstUntil = 0f;
    }

    /// <summary>Where it aims: the enemy, off by its aim error, which shrinks while it keeps tracking.</summary>
    private Vector3 AimPoint(Vector3 eye, float now)
    {
        if (now >= nextAimOffset)
        {
            nextAimOffset = now + 0.4f + (float)random.NextDouble() * 0.3f;
            double a = random.NextDouble() * Math.PI * 2;
            aimOffsetDirection = new Vector2((float)Math.Cos(a), (float)Math.Sin(a) * 0.6f);
        }
        float tracked = MathF.Max(0f, now - trackingSince);
        float error = profile.AimErrorFloor + (profile.FirstAimError - profile.AimErrorFloor) * MathF.Exp(-tracked / profile.AimSettleTime);
        var to = targetPoint - eye;
        float distance = to.Length();
        if (distance < 1e-3f) return targetPoint;
        var dir = to / distance;
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir).LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.UnitY, dir) : Vector3.UnitX);
        var up = Vector3.Cross(dir, right);
        float r = MathF.Tan(error * Rotation.Deg2Rad) * distance;
        return targetPoint + (right * aimOffsetDirection.X + up * aimOffsetDirection.Y) * r;
    }

    /// <summary>Moves the mouse so that the view turns towards <paramref name="point"/>; the soldier limits how fast it turns.</summary>
    private void TurnTowards(Transform cam, Vector3 point)
    {
        var (yaw, pitch) = AngleErrors(cam, point);
        float gain = 0.1f * (pc!.lookSensSettings > 0f ? pc.lookSensSettings : hands!.LookSensitivity) * MathF.Max(0.01f, pc.lookSensitivity);
        if (pc.IsScope) gain *= 0.5f;
        hands!.MoveMouse(new Vector2(yaw, pitch) / gain);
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

    // ---- moving ----

    private void Walk(Vector3 world)
    {
        if (world == Vector3.Zero)
        {
            hands!.StopWalking();
            return;
        }
        var t = Soldier!.transform;
        var f = BotNavigator.Flat(t.forward);
        var r = BotNavigator.Flat(t.right);
        hands!.Walk(new Vector2(Vector3.Dot(world, r), Vector3.Dot(world, f)));
    }

    private Vector3 FightMovement(Vector3 me, Vector3 eye, float now)
    {
        Activity = "fighting";
        var w = pc!.CurrentWeapon;
        bool reloading = w != null && w.Magazine == 0;
        if (profile.SeeksCover && (reloading || pc.Health < 35))
        {
            cover ??= FindCover(me, targetPoint);
            if (cover is Vector3 c && BotNavigator.Flat(c - me).Length() > 0.8f)
            {
                Activity = "taking cover";
                navigator!.SetGoal(c, me, now);
                return navigator.Steer(me, now, 0.8f);
            }
        }
        if (OnObjective(me)) return Vector3.Zero;
        if (!profile.Strafes || Vector3.Distance(eye, targetPoint) > 15f) return Vector3.Zero;
        if (now >= nextStrafeTurn)
        {
            nextStrafeTurn = now + 0.6f + (float)random.NextDouble() * 0.8f;
            strafeSign = random.Next(2) == 0 ? -1f : 1f;
        }
        return BotNavigator.Flat(Soldier!.transform.right) * strafeSign;
    }

    /// <summary>A waypoint close by that the enemy at <paramref name="threat"/> cannot see.</summary>
    private Vector3? FindCover(Vector3 me, Vector3 threat)
    {
        var graph = map!.Navigation;
        Vector3? best = null;
        float bestDistance = 12f;
        foreach (int i in Nearby(graph, me, 12f))
        {
            var p = graph.Waypoints[i];
            float d = Vector3.Distance(p, me);
            if (d >= bestDistance) continue;
            if (BotSenses.Clear(threat, p + new Vector3(0f, 1.0f, 0f))) continue;
            best = p;
            bestDistance = d;
        }
        return best;
    }

    private static IEnumerable<int> Nearby(NavGraph graph, Vector3 at, float radius)
    {
        var w = graph.Waypoints;
        for (int i = 0; i < w.Count; i++)
            if (Vector3.DistanceSquared(w[i], at) < radius * radius) yield return i;
    }

    private void TrackStuck(Vector3 me, bool wantsToWalk, float now)
    {
        if (!wantsToWalk || BotNavigator.Flat(me - stuckAnchor).Length() > StuckRadius)
        {
            stuckAnchor = me;
            stuckSince = now;
            return;
        }
        LongestStuck = MathF.Max(LongestStuck, now - stuckSince);
    }

    private void Stance(bool fighting, bool walking, Vector3 me)
    {
        if (Time.time < nextStance) return;
        bool crouch = false, prone = false;
        if (profile.UsesStances && !walking)
        {
            if (fighting)
            {
                float d = Vector3.Distance(me, targetPoint);
                int id = pc!.CurrentWeapon != null ? pc.CurrentWeapon.weaponID : 0;
                prone = profile.SeeksCover && d > 25f && (id == 6 || id == 7);
                crouch = !prone && d > 12f;
            }
            else crouch = OnObjective(me);
        }
        bool changed = false;
        if (prone && !pc!.IsProne) { hands!.Prone(); changed = true; }
        else if (crouch && !pc!.IsCrouch) { hands!.Crouch(); changed = true; }
        else if (!crouch && pc!.IsCrouch) { hands!.Crouch(); changed = true; }
        else if (!prone && pc!.IsProne) { hands!.Prone(); changed = true; }
        if (changed) nextStance = Time.time + StanceInterval;
    }

    // ---- goals ----

    private (Vector3? Goal, float Radius, string Activity) ChooseGoal(GameMode rules, Vector3 me, float now)
    {
        if (rules is GameModeSAD && SiteGoal(rules, me) is var (site, radius, what) && what != null)
        {
            // Arming or defusing comes before anything else; guarding gives way to a pick-up.
            if (what != "guarding") return (site, radius, what);
            if (PickupGoal(me, now) is Vector3 p) return (p, 0.5f, "picking up");
            if (senses.LastKnown is Vector3 k && Vector3.Distance(k, site!.Value) < 15f) return (k, 2f, "hunting");
            return (site, radius, what);
        }
        if (PickupGoal(me, now) is Vector3 pickup) return (pickup, 0.5f, "picking up");
        if (senses.LastKnown is Vector3 known) return (known, 2f, "hunting");
        if (roamGoal == null || now > roamUntil || navigator!.Arrived(me, 2f)) NewRoamGoal(rules, now);
        return (roamGoal, 2f, "roaming");
    }

    private void NewRoamGoal(GameMode rules, float now)
    {
        var graph = map!.Navigation;
        int own = rules.GetAdjustedTeamNumber(handler!.Team);
        var enemySpawns = map.SpawnPoints.Where(s => s.team != own).Select(s => s.position).ToList();
        var towards = enemySpawns.Count > 0 ? enemySpawns.Aggregate(Vector3.Zero, (a, b) => a + b) / enemySpawns.Count : Vector3.Zero;
        // A few random places; usually the one nearest the enemy's side, now and then any of them.
        Vector3 best = graph.Waypoints[random.Next(graph.Waypoints.Count)];
        if (random.NextDouble() < 0.6)
            for (int i = 0; i < 3; i++)
            {
                var p = graph.Waypoints[random.Next(graph.Waypoints.Count)];
                if (Vector3.Distance(p, towards) < Vector3.Distance(best, towards)) best = p;
            }
        roamGoal = best;
        roamUntil = now + RoamTime;
    }

    private Vector3? PickupGoal(Vector3 me, float now)
    {
        var kind = (PickupKind?)null;
        if (pc!.Health < 45 && now >= nextHealth) kind = PickupKind.Health;
        else if (LowOnAmmo() && now >= nextAmmo) kind = PickupKind.Ammo;
        if (kind == null) return null;
        Vector3? best = null;
        float bestDistance = 60f;
        foreach (var p in map!.Pickups)
        {
            if (p.kind != kind) continue;
            float d = Vector3.Distance(p.position, me);
            if (d < bestDistance) { best = p.position; bestDistance = d; }
        }
        if (best == null || bestDistance < 0.7f)
        {
            // There, or none within reach: it takes a while before the pick-up gives again.
            if (kind == PickupKind.Health) nextHealth = now + PickupCooldown;
            else nextAmmo = now + PickupCooldown;
            return null;
        }
        return best;
    }

    private bool LowOnAmmo()
    {
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID != PlayerProfile.FirstWeaponID)
                return w.Ammo + w.Magazine < w.GetMagazineSize() * 1.5f;
        return false;
    }

    /// <summary>Search and destroy: the site to go to and what to do there.</summary>
    private (Vector3? Site, float Radius, string? Activity) SiteGoal(GameMode rules, Vector3 me)
    {
        var sites = rules.BombSites.Where(s => s != null && !s.IsDestroyed).ToList();
        if (sites.Count == 0) return (null, 0f, null);
        bool attacker = rules.GetAdjustedTeamNumber(handler!.Team) == 1;
        var unarmed = sites.Where(s => !s.IsArmed).ToList();
        var armed = sites.Where(s => s.IsArmed).ToList();
        if (attacker && unarmed.Count > 0)
        {
            if (chosenSite == null || !unarmed.Contains(chosenSite)) chosenSite = unarmed[random.Next(unarmed.Count)];
            return (chosenSite.transform.position, chosenSite.Radius * 0.5f, "arming");
        }
        if (!attacker && armed.Count > 0)
        {
            var nearest = armed.OrderBy(s => Vector3.Distance(s.transform.position, me)).First();
            return (nearest.transform.position, nearest.Radius * 0.5f, "defusing");
        }
        var guarded = attacker ? armed : sites;
        if (chosenSite == null || !guarded.Contains(chosenSite)) chosenSite = guarded[random.Next(guarded.Count)];
        var at = chosenSite.transform.position;
        if (roamGoal == null || Vector3.Distance(roamGoal.Value, at) > 10f || navigator!.Arrived(me, 1.5f))
        {
            var near = Nearby(map!.Navigation, at, 9f).ToList();
            roamGoal = near.Count > 0 ? map.Navigation.Waypoints[near[random.Next(near.Count)]] : at;
        }
        return (roamGoal, 1.5f, "guarding");
    }

    /// <summary>Standing in a site it is arming or defusing: it holds its ground there.</summary>
    private bool OnObjective(Vector3 me)
    {
        var rules = GameMode.Instance;
        if (rules is not GameModeSAD || handler == null) return false;
        bool attacker = rules.GetAdjustedTeamNumber(handler.Team) == 1;
        foreach (var s in rules.BombSites)
        {
            if (s == null || s.IsDestroyed || Vector3.Distance(s.transform.position, me) >= s.Radius * 0.8f) continue;
            if (attacker ? !s.IsArmed : s.IsArmed) return true;
        }
        return false;
    }

    // ---- weapons ----

    private void Weapons(bool fighting, Vector3 eye, Vector3 forward, float now)
    {
        var w = pc!.CurrentWeapon;
        if (w == null)
        {
            hands!.HoldFire(false);
            return;
        }
        int primary = PrimaryWeapon();
        if (w.Magazine == 0)
        {
            hands!.HoldFire(false);
            bool pistolInHand = w.weaponID == PlayerProfile.FirstWeaponID;
            if (fighting && !pistolInHand && now >= nextSwitch && HasLoadedPistol())
            {
                hands.SwitchWeapon();
                nextSwitch = now + 3.5f;
            }
            else if (w.Ammo > 0 && now >= nextReload)
            {
                hands.Reload();
                nextReload = now + (WeaponTable.Get(w.weaponID)?.reloadTime ?? 2f) + 0.5f;
            }
            return;
        }
        if (!fighting)
        {
            hands!.HoldFire(false);
            if (now - lastFight < 1.5f) return;
            if (w.weaponID == PlayerProfile.FirstWeaponID && primary != w.weaponID && now >= nextSwitch && PrimaryHasAmmo())
            {
                hands.SwitchWeapon();
                nextSwitch = now + 3.5f;
            }
            else if (w.Magazine < w.GetMagazineSize() / 2 && w.Ammo > 0 && now >= nextReload)
            {
                hands.Reload();
                nextReload = now + (WeaponTable.Get(w.weaponID)?.reloadTime ?? 2f) + 0.5f;
            }
            return;
        }
        var aim = AimPoint(eye, now);
        var (yaw, pitch) = AngleErrors(pc.Camera!.transform, aim);
        bool onTarget = MathF.Abs(yaw) < profile.FireCone && MathF.Abs(pitch) < profile.FireCone;
        // An automatic weapon that is firing is busy, not unready: the trigger stays down through the burst.
        bool firing = w.isAuto && hands!.IsHoldingFire;
        if (!onTarget || (!w.IsReady && !firing))
        {
            hands!.HoldFire(false);
            return;
        }
        if (TeammateInLine(eye, forward, SpreadPerMetre(w)))
        {
            HeldForTeammate++;
            hands!.HoldFire(false);
            return;
        }
        var stats = WeaponTable.Get(w.weaponID);
        if (w.isAuto)
        {
            if (now < pauseUntil) { hands!.HoldFire(false); return; }
            if (burstUntil == 0f) burstUntil = now + BurstLength();
            if (now > burstUntil)
            {
                hands!.HoldFire(false);
                burstUntil = 0f;
                pauseUntil = now + profile.ShotPause + (float)random.NextDouble() * 0.2f;
                return;
            }
            if (!hands!.IsHoldingFire) ShotsFired++;
            hands.HoldFire(true);
            return;
        }
        if (now < nextShot) return;
        float interval = stats != null && stats.rateOfFire > 0f ? 1f / stats.rateOfFire : 0.5f;
        nextShot = now + MathF.Max(interval, profile.ShotPause) + (float)random.NextDouble() * 0.1f;
        hands!.ClickFire();
        ShotsFired++;
    }

    private float BurstLength() => 0.2f + (float)random.NextDouble() * 0.25f + (profile.SeeksCover ? 0.15f : 0f);

    private int PrimaryWeapon()
    {
        int id = PlayerProfile.FirstWeaponID;
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID != PlayerProfile.FirstWeaponID) id = w.weaponID;
        return id;
    }

    private bool HasLoadedPistol()
    {
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID == PlayerProfile.FirstWeaponID) return w.Magazine > 0 || w.Ammo > 0;
        return false;
    }

    private bool PrimaryHasAmmo()
    {
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID != PlayerProfile.FirstWeaponID) return w.Magazine > 0 || w.Ammo > 0;
        return false;
    }

    /// <summary>
    /// A teammate stands in or close to the line of fire, along the crosshair or on the way to the enemy
    /// where the next rounds go: no shot. Close means within an arm's length, since shots spread.
    /// </summary>
    private bool TeammateInLine(Vector3 eye, Vector3 forward, float spreadPerMetre)
    {
        float reach = Vector3.Distance(eye, targetPoint) + 1f;
        foreach (var f in senses.Friends)
        {
            if (f == null || f.IsDestroyed) continue;
            var body = f.transform.position + new Vector3(0f, 1.1f, 0f);
            if (NearLine(eye, forward, reach, body, spreadPerMetre) || NearLine(eye, Vector3.Normalize(targetPoint - eye), reach, body, spreadPerMetre)) return true;
        }
        return false;
    }

    /// <summary>How far a shot may stray from the aim per metre of its way: the weapon's spread on the screen, corner to corner.</summary>
    private float SpreadPerMetre(Weapon w)
    {
        var cam = pc!.Camera!;
        if (cam.pixelHeight <= 0) return 0f;
        return w.GetAccuracy() * MathF.Sqrt(2f) * 2f * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f) / cam.pixelHeight;
    }

    private static bool NearLine(Vector3 from, Vector3 direction, float length, Vector3 point, float spreadPerMetre)
    {
        var to = point - from;
        float along = Vector3.Dot(to, direction);
        if (along < 0f || along > length) return false;
        var off = to - direction * along;
        // A body is tall: height counts for less than width. Farther away the shot's spread widens the line.
        return new Vector2(new Vector2(off.X, off.Z).Length(), off.Y * 0.5f).Length() < 1.4f + along * spreadPerMetre;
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
            if (p.IsMine) return p;
        return null;
    }
}
