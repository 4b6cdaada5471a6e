namespace Brennic.Ironvale;

// Walking: where to go in each mode, the way there, stances and cover.
public sealed partial class BotBrain
{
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
        // Too far for the weapon in hand: close in, sights on the enemy.
        if (Vector3.Distance(eye, targetPoint) > EffectiveRange(w))
        {
            Activity = "closing in";
            navigator!.SetGoal(target!.transform.position, me, now);
            return navigator.Steer(me, now, 2f);
        }
        // Side steps only while the sights are on the enemy and it is not too close: a soldier running
        // sideways round a near enemy sweeps the angle faster than it can turn.
        float distance = Vector3.Distance(eye, targetPoint);
        if (!profile.Strafes || distance > 18f || distance < 8f) return Vector3.Zero;
        var (yaw, _) = AngleErrors(pc.Camera!.transform, targetPoint);
        if (MathF.Abs(yaw) > 4f) return Vector3.Zero;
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
        if (now - stuckSince > GiveUpStuckAfter)
        {
            // Hemmed in (often by its own teammates): another goal, another way.
            roamGoal = null;
            chosenSite = null;
            navigator?.Clear();
            stuckAnchor = me;
            stuckSince = now;
            return;
        }
        if (now - stuckSince <= LongestStuck) return;
        LongestStuck = now - stuckSince;
        WhereStuck = $"{Activity} at {me} towards {navigator?.Goal}, {navigator?.Plans} routes planned";
    }

    /// <summary>What it was doing when it stood stuck longest, for a test's or the bench's report.</summary>
    public string WhereStuck { get; private set; } = "";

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
            // The attackers' rule of thumb, the same for all of them without a word: the intact site nearest home first.
            if (chosenSite == null || !unarmed.Contains(chosenSite))
            {
                var home = HomeOf(rules);
                chosenSite = unarmed.OrderBy(s => Vector3.Distance(s.transform.position, home)).First();
            }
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

    /// <summary>The middle of the own team's start area.</summary>
    private Vector3 HomeOf(GameMode rules)
    {
        int own = rules.GetAdjustedTeamNumber(handler!.Team);
        var spawns = map!.SpawnPoints.Where(s => s.team == own).Select(s => s.position).ToList();
        return spawns.Count > 0 ? spawns.Aggregate(Vector3.Zero, (a, b) => a + b) / spawns.Count : Vector3.Zero;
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
}
