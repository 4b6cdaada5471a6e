using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

// What this client takes from the participant of this handler copy about its shots: the copies it fires
// and the hits it relays on this client's soldier. Each is checked against what an honest shooter could
// have sent (the numbers are in ShotTolerances).
public partial class NetworkPlayerHandler
{
    private const int MaxDamageIdLength = 64;

    /// <summary>The shots of this participant that this client took, while their relays may still come.</summary>
    public ShotLedger Shots { get; } = new();

    /// <summary>
    /// A copy of this participant's shot: fired from its own side's projectile, with a fresh shot ID, while its
    /// soldier is here, from near where this client shows that soldier, at a rate its weapon fires. If its
    /// line passed where this client's own soldier has been, a relay of it may follow.
    /// </summary>
    private bool TakeShot(WeaponStats weapon, string name, string path, Vector3 origin, Quaternion rotation, string instanceID, float damageMP)
    {
        if (string.IsNullOrEmpty(instanceID) || instanceID.Length > MaxDamageIdLength || Shots.Knows(instanceID)) return false;
        var rules = GameMode.Instance;
        int side = rules != null ? rules.GetAdjustedTeamNumber(Team) : Team;
        var registry = NetworkGameManager.Instance?.PrefabPathCollection;
        if (registry == null || registry.GetPrefabPath(name, side) != path) return false;
        var shooter = GetCurrentPlayer();
        if (shooter == null || !ShotJudge.OriginFits(origin, shooter.transform.position)) return false;
        float now = Time.time;
        if (!Shots.TakeRate(weapon, now)) return false;

        var shot = new SeenShot(instanceID, weapon, origin, Vector3.Transform(Vector3.UnitZ, rotation), damageMP, now);
        var own = OwnSoldier();
        if (own != null && own.networkView != null && ShotJudge.PassesTrail(shot, own.Trail, out float distance))
            shot.Reached(own.networkView.viewID, distance);
        Shots.Add(shot, now);
        return true;
    }

    /// <summary>Tells the owner of a soldier that this client saw it hit.</summary>
    public void PlayerHit(Participant? targetPlayer, int playerID, float damage, string damageID)
    {
        if (!IsMine || targetPlayer == null || networkView == null) return;
        networkView.RPC("RpcPlayerHit", targetPlayer, playerID, damage, damageID);
    }

    /// <summary>
    /// A hit that the relaying participant's shot made on this participant's soldier. It comes through the
    /// relayer's own handler and is the relayer's own shot, so the kill can only be the relayer's. It is
    /// taken only for a shot whose copy this client took from the relayer and whose line passed this very
    /// soldier, while its bullet may still be on its way, no harder than one pellet of it and no more often
    /// than it has pellets; and only from an enemy.
    /// </summary>
    [NetworkRpc]
    public void RpcPlayerHit(int playerID, float damage, string damageID, NetworkMessageInfo info)
    {
        if (info.SenderActorNumber != ControllerActor || playerID != ControllerActor) return;
        if (string.IsNullOrEmpty(damageID) || damageID.Length > MaxDamageIdLength) return;
        if (!float.IsFinite(damage) || damage < 0f) return;
        var shot = Shots.Find(damageID, Time.time);
        if (shot == null || damage > shot.MaxDamage || !shot.MayLandBy(Time.time)) return;
        var soldier = OwnSoldier();
        if (soldier == null || soldier.networkView == null || shot.ReachedSoldierView != soldier.networkView.viewID) return;
        var own = soldier.PlayerHandler;
        if (own != null && own.Team != 0 && own.Team == Team) return;
        if (!shot.TakePellet()) return;
        soldier.GetComponent<IDamageReceiver>()?.GetDamage(playerID, damage, damageID);
    }

    /// <summary>This client's own soldier, if it has one now.</summary>
    private static NetworkPlayer? OwnSoldier()
    {
        foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
            if (soldier.IsMine) return soldier;
        return null;
    }
}
