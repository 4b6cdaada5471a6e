namespace Brennic.Ironvale;

/// <summary>
/// One participant's shots as this client received them, kept on this client's copy of that participant's
/// handler: a shot is taken only at a rate its weapon fires, and it is remembered for as long as a relay of
/// it may still come.
/// </summary>
public sealed class ShotLedger
{
    // Eleven shots a second for the relay window of the slowest bullet, with room to spare.
    private const int Capacity = 128;

    private readonly Dictionary<string, SeenShot> byID = new(StringComparer.Ordinal);
    private readonly Queue<SeenShot> order = new();
    private readonly Dictionary<int, (float Credit, float At)> allowance = new();

    public int Count => order.Count;

    /// <summary>
    /// Whether the weapon may fire again at <paramref name="now"/>: each weapon has an allowance of shots that
    /// refills at its rate (with <see cref="ShotTolerances.RateSlack"/>) up to one shot and
    /// <see cref="ShotTolerances.BurstSeconds"/> of them. A shot taken spends one.
    /// </summary>
    public bool TakeRate(WeaponStats weapon, float now)
    {
        float rate = Math.Max(0.01f, weapon.rateOfFire);
        float most = 1f + rate * ShotTolerances.BurstSeconds;
        float credit = allowance.TryGetValue(weapon.weaponID, out var a)
            ? Math.Min(most, a.Credit + Math.Max(0f, now - a.At) * rate * ShotTolerances.RateSlack)
            : most;
        if (credit < 1f)
        {
            allowance[weapon.weaponID] = (credit, now);
            return false;
        }
        allowance[weapon.weaponID] = (credit - 1f, now);
        return true;
    }

    public bool Knows(string shotID) => byID.ContainsKey(shotID);

    public void Add(SeenShot shot, float now)
    {
        Forget(now);
        if (order.Count == Capacity) byID.Remove(order.Dequeue().ShotID);
        byID[shot.ShotID] = shot;
        order.Enqueue(shot);
    }

    /// <summary>The shot of that ID, while a relay of it may still come.</summary>
    public SeenShot? Find(string shotID, float now)
    {
        Forget(now);
        return byID.TryGetValue(shotID, out var shot) && now - shot.ArrivedAt <= shot.RelayWindow ? shot : null;
    }

    private void Forget(float now)
    {
        while (order.Count > 0 && now - order.Peek().ArrivedAt > order.Peek().RelayWindow)
            byID.Remove(order.Dequeue().ShotID);
    }
}
