namespace Brennic.Ironvale;

// Where to go: pick-ups, hunting what was heard and searching round it, roaming, and the sites of search and destroy.
public sealed partial class BotBrain
{
    /// <summary>Metres round a heard area's middle within which it looks for the hidden spots to search.</summary>
    private const float SearchReach = 6f;
    private const int SearchSpots = 3;
    /// <summary>Metres within which a sound counts as coming from a site.</summary>
    private const float NearSite = 15f;
    /// <summary>Seconds a defender holds the site it went to on a sound before it goes back to its own.</summary>
    private const float RotateFor = 20f;

    private readonly Queue<Vector3> searchSpots = new();
    private Vector3? roamGoal;
    private float roamUntil;
    private float nextHealth;
    private float nextAmmo;
    private float newsSince = float.NaN;
    private PickupKind? pickingUp;
    private BombSite? rotatedTo;
    private float rotatedUntil;
    private float armedSeenAt = float.NaN;
    private bool faked;
    private Vector3? givenUp;

    private (Vector3? Goal, float Radius, string Activity) ChooseGoal(GameMode rules, Vector3 me, float now)
    {
        pickingUp = null;
        // News (a sound, a sighting lost) is acted on after the skill's decision delay.
        if (senses.LastKnown == null) newsSince = float.NaN;
        else if (float.IsNaN(newsSince)) newsSince = now;
        bool news = senses.LastKnown != null && now - newsSince >= profile.DecisionDelay;
        if (rules is GameModeSAD && SiteGoal(rules, me, now) is var (site, radius, what) && what != null)
        {
            // Arming or defusing comes before anything else; guarding gives way to a pick-up and a sound close by.
            if (what != "guarding") return (site, radius, what);
            if (PickupGoal(me, now) is Vector3 p) return (p, 0.5f, "picking up");
            if (news && senses.LastKnown is Vector3 k && Vector3.Distance(k, site!.Value) < NearSite && Hunt(k, me) is { Goal: not null } h) return h;
            if (Search(me) is { Goal: not null } near) return near;
            return (site, radius, what);
        }
        if (PickupGoal(me, now) is Vector3 pickup) return (pickup, 0.5f, "picking up");
        if (news && senses.LastKnown is Vector3 known && Hunt(known, me) is { Goal: not null } hunt) return hunt;
        if (Search(me) is { Goal: not null } search) return search;
        if (roamGoal == null || now > roamUntil || navigator!.Arrived(me, 2f)) NewRoamGoal(rules, now);
        return (roamGoal, 2f, "roaming");
    }

    /// <summary>To the heard or last seen place; there, it plans a search of the hidden spots round it and forgets the place.</summary>
    private (Vector3? Goal, float Radius, string Activity) Hunt(Vector3 known, Vector3 me)
    {
        if (!BotNavigator.Reached(me, known, 2f)) return (known, 2f, "hunting");
        PlanSearch(known, senses.LastKnownRadius, me);
        senses.Forget();
        return Search(me);
    }

    private (Vector3? Goal, float Radius, string Activity) Search(Vector3 me)
    {
        while (searchSpots.Count > 0 && BotNavigator.Reached(me, searchSpots.Peek(), 1.5f)) searchSpots.Dequeue();
        if (searchSpots.Count == 0) return (null, 0f, "searching");
        return (searchSpots.Peek(), 1.5f, "searching");
    }

    /// <summary>The nearest few waypoints round the area that its eyes cannot see from where it stands: where an enemy would hide.</summary>
    private void PlanSearch(Vector3 centre, float radius, Vector3 me)
    {
        searchSpots.Clear();
        var eye = pc!.Camera!.transform.position;
        var graph = map!.Navigation;
        var hidden = Nearby(graph, centre, radius + SearchReach)
            .Select(i => graph.Waypoints[i])
            .Where(p => BotNavigator.Flat(p - me).Length() > 2.5f && !BotSenses.Clear(eye, p + new Vector3(0f, 1.2f, 0f)))
            .OrderBy(p => Vector3.Distance(p, me))
            .Take(SearchSpots);
        foreach (var p in hidden) searchSpots.Enqueue(p);
    }

    /// <summary>The way to the goal failed: a pick-up waits for its next time, a hunt or a search ends, roaming picks anew.</summary>
    private void GiveUpGoal(float now)
    {
        givenUp = navigator is { HasGoal: true } n ? n.Goal : null;
        if (pickingUp == PickupKind.Health) nextHealth = now + PickupCooldown;
        else if (pickingUp == PickupKind.Ammo) nextAmmo = now + PickupCooldown;
        if (Activity == "hunting") senses.Forget();
        if (searchSpots.Count > 0) searchSpots.Dequeue();
        roamGoal = null;
        navigator?.Clear();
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
        // There (by the same measure the walk arrives by, floors counting), or none within reach:
        // it takes a while before the pick-up gives again.
        if (best == null || BotNavigator.Reached(me, best.Value, 0.7f))
        {
            if (kind == PickupKind.Health) nextHealth = now + PickupCooldown;
            else nextAmmo = now + PickupCooldown;
            return null;
        }
        pickingUp = kind;
        return best;
    }

    private bool LowOnAmmo()
    {
        foreach (var w in pc!.weapons)
            if (w != null && w.IsPossessed && w.weaponID != PlayerProfile.FirstWeaponID)
                return w.Ammo + w.Magazine < w.GetMagazineSize() * 1.5f;
        return false;
    }

    private static IEnumerable<int> Nearby(NavGraph graph, Vector3 at, float radius)
    {
        var w = graph.Waypoints;
        for (int i = 0; i < w.Count; i++)
            if (Vector3.DistanceSquared(w[i], at) < radius * radius) yield return i;
    }
}
