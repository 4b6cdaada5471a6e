namespace Brennic.Ironvale;

/// <summary>
/// The master's account of the soldiers in the match: a soldier counts for the scores and the team
/// checks only if it came in while the rules let its participant spawn, and a participant has one
/// counted soldier at a time. Round-based modes hand out spawns (permits) that a soldier uses up.
/// A soldier that was already there when this participant became master is given the benefit of the doubt.
/// </summary>
public sealed class SoldierRoster
{
    /// <summary>
    /// Seconds after a grant in which a soldier that dies still earns its participant the new spawn:
    /// the death and the announcement may have crossed on the way, and that participant saw itself dead.
    /// </summary>
    public const float CrossingGrace = 2f;

    // Keyed by reference: a destroyed soldier compares equal to null and to every other destroyed one.
    private readonly Dictionary<NetworkPlayer, bool> judged = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, NetworkPlayer> living = new();
    private readonly HashSet<int> permits = new();
    private readonly List<(int Actor, NetworkPlayer Soldier, float Until)> crossing = new();

    /// <summary>Whether the soldier counts; a soldier seen for the first time is judged now by <paramref name="allowed"/>.</summary>
    public bool Counts(NetworkPlayer soldier, Func<int, bool> allowed)
    {
        if (judged.TryGetValue(soldier, out bool counts)) return counts;
        int actor = OwnerOf(soldier);
        counts = LivingSoldierOf(actor) == null && allowed(actor);
        Record(soldier, actor, counts);
        return counts;
    }

    /// <summary>Every soldier present counts, and every participant without one may still spawn once.</summary>
    public void Trust(IEnumerable<NetworkPlayer> soldiers, IEnumerable<int> actors)
    {
        foreach (var s in soldiers)
            if (!judged.ContainsKey(s)) Record(s, OwnerOf(s), LivingSoldierOf(OwnerOf(s)) == null);
        foreach (int actor in actors)
            if (LivingSoldierOf(actor) == null) permits.Add(actor);
    }

    /// <summary>A new round: each participant may spawn once, the spawns of the last round are void.</summary>
    public void GrantEach(IEnumerable<int> actors)
    {
        permits.Clear();
        crossing.Clear();
        foreach (int actor in actors) permits.Add(actor);
    }

    /// <summary>An objective change: each participant without a soldier may spawn once more (and one whose soldier falls very soon).</summary>
    public void GrantFallen(IEnumerable<int> actors, float now)
    {
        foreach (int actor in actors)
        {
            var soldier = LivingSoldierOf(actor);
            if (soldier == null) permits.Add(actor);
            else crossing.Add((actor, soldier, now + CrossingGrace));
        }
    }

    public void ClearPermits()
    {
        permits.Clear();
        crossing.Clear();
    }

    public bool UsePermit(int actor) => permits.Remove(actor);

    /// <summary>Turns a crossing grant into a spawn when its soldier fell in time.</summary>
    public void Update(float now)
    {
        for (int i = crossing.Count - 1; i >= 0; i--)
        {
            var (actor, soldier, until) = crossing[i];
            bool fell = soldier == null || soldier.Fallen;
            if (fell) permits.Add(actor);
            if (fell || now > until) crossing.RemoveAt(i);
        }
    }

    // A soldier whose death was announced is gone, even if its removal arrives with the next soldier.
    private NetworkPlayer? LivingSoldierOf(int actor)
        => living.TryGetValue(actor, out var s) && s != null && !s.Fallen ? s : null;

    private void Record(NetworkPlayer soldier, int actor, bool counts)
    {
        // One entry per life; those of the fallen go once they outnumber the living.
        if (judged.Count > 64) foreach (var gone in judged.Keys.Where(k => k == null).ToList()) judged.Remove(gone);
        judged[soldier] = counts;
        if (counts) living[actor] = soldier;
    }

    private static int OwnerOf(NetworkPlayer soldier) => soldier.networkView != null ? soldier.networkView.OwnerActorNr : 0;
}
