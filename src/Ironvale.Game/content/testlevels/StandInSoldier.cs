using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// Health and hit intake of the plain soldier of the test levels: a hit that this participant's own
/// shot made on another participant's soldier is relayed to its owner, the owner applies each shot
/// once, and the soldier dies at 0 through its network link.
/// </summary>
public class StandInSoldier : Behaviour, IDamageReceiver
{
    public int health = 100;

    private readonly ShotLog takenShots = new();

    /// <summary>The shots this soldier has taken damage from, the latest ones.</summary>
    public ShotLog TakenShots => takenShots;

    private NetworkPlayer? Link => GetComponent<NetworkPlayer>();

    /// <summary>A projectile copy of this client hit this soldier.</summary>
    public void TakeHit(HitData hit)
    {
        var link = Link;
        if (link == null) return;
        if (link.IsMine)
        {
            GetDamage(hit.playerID, hit.damage, hit.damageID);
            return;
        }
        // Only the shooter's own client relays the hit.
        if (hit.playerID != Network.Client.LocalActorNumber) return;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (!h.IsMine) continue;
            h.PlayerHit(link.networkView?.Owner, hit.playerID, hit.damage, hit.damageID);
            return;
        }
    }

    public void GetDamage(int playerID, float damage, string damageID)
    {
        var link = Link;
        if (link == null || !link.IsMine || health <= 0) return;
        if (!takenShots.Add(damageID)) return;
        health = Math.Max(0, health - (int)damage);
        if (health == 0) link.PlayerDied(playerID);
    }
}
