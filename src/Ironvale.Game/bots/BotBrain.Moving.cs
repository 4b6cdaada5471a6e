namespace Brennic.Ironvale;

// Walking: the way to the goal, moving in a fight, stances, cover, and not staying stuck.
public sealed partial class BotBrain
{
    private Vector3 stuckAnchor;
    private float stuckSince;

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
            GiveUpGoal(now);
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

    /// <summary>Standing in a site it is arming, holding (an attacker on its armed bomb) or defusing: it holds its ground there.</summary>
    private bool OnObjective(Vector3 me)
    {
        var rules = GameMode.Instance;
        if (rules is not GameModeSAD || handler == null) return false;
        bool attacker = rules.GetAdjustedTeamNumber(handler.Team) == 1;
        foreach (var s in rules.BombSites)
        {
            if (s == null || s.IsDestroyed || Vector3.Distance(s.transform.position, me) >= s.Radius * 0.8f) continue;
            // An attacker standing in a site keeps it from being defused, armed or not.
            if (attacker || s.IsArmed) return true;
        }
        return false;
    }
}
