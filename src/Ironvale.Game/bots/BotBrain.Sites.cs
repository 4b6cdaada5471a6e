namespace Brennic.Ironvale;

/// <summary>
/// Search and destroy as a team. Bots do not talk, but every soldier of a team knows its roster (the scoreboard
/// shows it) and the map, so each one works out the same plan from them: the attackers split over both sites,
/// or go for one together and all but one turn to the other half-way (a fake), or stack one site with one
/// to the other; once a bomb is armed those near it stay to guard it and the rest go on. The defenders split over the sites,
/// and rotate: to a site an enemy was heard at, and, all but one, to an armed bomb.
/// </summary>
public sealed partial class BotBrain
{
    /// <summary>Metres from the site it first went for at which a faking attacker turns to the other one.</summary>
    private const float FakeTurnAt = 30f;
    /// <summary>Metres from an armed bomb within which an attacker stays to guard it.</summary>
    private const float GuardWithin = 30f;

    /// <summary>The attackers' plans: split, fake the near site and take the far one, stack the near site, stack the far one.</summary>
    public const int Plans = 4;

    /// <summary>The attackers' plan for a roster (0 … <see cref="Plans"/> − 1), the same for every one of them.</summary>
    public static int AttackPlan(IReadOnlyList<int> roster)
    {
        unchecked
        {
            uint h = 2166136261u;
            foreach (int actor in roster) h = (h ^ (uint)actor) * 16777619u;
            return (int)(h % Plans);
        }
    }

    /// <summary>The site (0 near the attackers' home, 1 far) an attacker of rank <paramref name="rank"/> goes for first under <paramref name="plan"/>.</summary>
    public static int FirstSite(int plan, int rank) => plan switch
    {
        0 => rank % 2,
        1 => 0,
        2 => rank == 1 ? 1 : 0,
        _ => rank == 1 ? 0 : 1,
    };

    /// <summary>Search and destroy: the site to go to and what to do there; no activity outside the mode.</summary>
    private (Vector3? Site, float Radius, string? Activity) SiteGoal(GameMode rules, Vector3 me, float now)
    {
        var ordered = OrderedSites(rules);
        var intact = ordered.Where(s => !s.IsDestroyed).ToList();
        if (intact.Count == 0) return (null, 0f, null);
        int rank = RankInTeam();
        bool attacker = rules.GetAdjustedTeamNumber(handler!.Team) == 1;
        var site = attacker ? AttackerSite(ordered, intact, rank, me) : DefenderSite(ordered, intact, rank, me, now);
        if (site == null) return (null, 0f, null);
        bool work = attacker ? !site.IsArmed : site.IsArmed;
        if (work) return (site.transform.position, site.Radius * 0.5f, attacker ? "arming" : "defusing");
        if (attacker && HoldsBomb(site, me)) return (site.transform.position, site.Radius * 0.5f, "holding the bomb");
        return (GuardSpot(site, me), 1.5f, "guarding");
    }

    private BombSite? AttackerSite(List<BombSite> ordered, List<BombSite> intact, int rank, Vector3 me)
    {
        int plan = AttackPlan(Roster());
        int first = FirstSite(plan, rank);
        // The fake: all go for the near site; short of it, all but the first turn to the far one.
        if (plan == 1 && rank != 0 && !faked && ordered.Count > 1 && Vector3.Distance(me, ordered[0].transform.position) < FakeTurnAt) faked = true;
        if (faked) first = 1;
        var mine = ordered[Math.Min(first, ordered.Count - 1)];
        var unarmed = intact.Where(s => !s.IsArmed).ToList();
        if (!mine.IsDestroyed && !mine.IsArmed) return mine;
        if (!mine.IsDestroyed && mine.IsArmed)
        {
            // Those near it stay to guard it; the others take what is left.
            bool guard = unarmed.Count == 0 || Vector3.Distance(me, mine.transform.position) < GuardWithin;
            return guard ? mine : unarmed.OrderBy(s => Vector3.Distance(s.transform.position, me)).First();
        }
        if (unarmed.Count > 0) return unarmed.OrderBy(s => Vector3.Distance(s.transform.position, me)).First();
        return intact.OrderBy(s => Vector3.Distance(s.transform.position, me)).First();
    }

    private BombSite? DefenderSite(List<BombSite> ordered, List<BombSite> intact, int rank, Vector3 me, float now)
    {
        var own = ordered[rank % ordered.Count];
        if (own.IsDestroyed) own = intact[0];
        var armed = intact.Where(s => s.IsArmed).ToList();
        if (armed.Count > 0)
        {
            // To the bomb after a moment's thought; the first defender holds its own site if that one is not the armed one.
            if (float.IsNaN(armedSeenAt)) armedSeenAt = now;
            bool holds = rank == 0 && !own.IsArmed && intact.Count > 1;
            if (!holds && now - armedSeenAt >= profile.DecisionDelay) return armed.OrderBy(s => Vector3.Distance(s.transform.position, me)).First();
        }
        else armedSeenAt = float.NaN;
        // A sound at another site: hold that one for a while.
        if (senses.LastKnown is Vector3 heard && now - senses.LastKnownTime < 2f)
            foreach (var s in intact)
                if (s != own && Vector3.Distance(heard, s.transform.position) < NearSite)
                {
                    rotatedTo = s;
                    rotatedUntil = now + RotateFor;
                }
        if (rotatedTo != null && !rotatedTo.IsDestroyed && now < rotatedUntil) return rotatedTo;
        rotatedTo = null;
        return own;
    }

    /// <summary>Attackers that stay on an armed bomb: the defenders have to bring down every one of them first.</summary>
    private const int BombHolders = 2;

    /// <summary>
    /// The attackers nearest an armed bomb stay on it: no defender can defuse while an attacker stands in the
    /// site, so they have to win the fight first. When one falls, the next nearest takes its place.
    /// </summary>
    private bool HoldsBomb(BombSite site, Vector3 me)
    {
        var at = site.transform.position;
        float mine = Vector3.Distance(me, at);
        int nearer = 0;
        foreach (var f in senses.Friends)
            if (f != null && !f.IsDestroyed && !f.Fallen && Vector3.Distance(f.transform.position, at) < mine) nearer++;
        return nearer < BombHolders;
    }

    /// <summary>
    /// A waypoint round the site to stand watch at, a new one each time it gets there: not the one it last gave
    /// up on, and none a teammate stands at.
    /// </summary>
    private Vector3 GuardSpot(BombSite site, Vector3 me)
    {
        var at = site.transform.position;
        if (roamGoal == null || Vector3.Distance(roamGoal.Value, at) > 10f || navigator!.Arrived(me, 1.5f))
        {
            var graph = map!.Navigation;
            var near = Nearby(graph, at, 9f).Select(i => graph.Waypoints[i])
                .Where(p => (givenUp is not Vector3 g || Vector3.Distance(p, g) > 1.5f)
                            && !senses.Friends.Any(f => f != null && !f.IsDestroyed && Vector3.Distance(f.transform.position, p) < 1.5f))
                .ToList();
            roamGoal = near.Count > 0 ? near[random.Next(near.Count)] : at;
        }
        return roamGoal.Value;
    }

    /// <summary>The level's sites, the one nearer the attackers' start area first, the same order for everyone.</summary>
    private List<BombSite> OrderedSites(GameMode rules)
    {
        var home = HomeOf(1);
        return rules.BombSites.Where(s => s != null).OrderBy(s => Vector3.Distance(s.transform.position, home)).ThenBy(s => s.transform.position.X).ToList();
    }

    private readonly List<int> roster = new();
    private float nextRoster;

    /// <summary>The actor numbers of its team, lowest first, as the scoreboard knows them (looked up once a second).</summary>
    private List<int> Roster()
    {
        float now = Time.time;
        if (now < nextRoster && roster.Count > 0) return roster;
        nextRoster = now + 1f;
        roster.Clear();
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h.Team == handler!.Team && h.networkView != null) roster.Add(h.networkView.OwnerActorNr);
        roster.Sort();
        return roster;
    }

    /// <summary>Its place in its team's roster.</summary>
    private int RankInTeam()
    {
        int mine = handler!.networkView != null ? handler.networkView.OwnerActorNr : 0;
        return Math.Max(0, Roster().IndexOf(mine));
    }

    /// <summary>The middle of a team's start area.</summary>
    private Vector3 HomeOf(int team)
    {
        var spawns = map!.SpawnPoints.Where(s => s.team == team).Select(s => s.position).ToList();
        return spawns.Count > 0 ? spawns.Aggregate(Vector3.Zero, (a, b) => a + b) / spawns.Count : Vector3.Zero;
    }
}
