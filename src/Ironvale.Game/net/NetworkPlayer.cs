using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// The networked component of a soldier: links the soldier to its participant's player handler and
/// forwards the soldier's death to it.
/// </summary>
public class NetworkPlayer : NetworkBehaviour
{
    /// <summary>Where a spectating teammate's camera sits while it follows this soldier.</summary>
    public Transform? spectatorAnchor;

    /// <summary>The player handler of the participant that created this soldier; set when the soldier starts.</summary>
    public NetworkPlayerHandler? PlayerHandler { get; private set; }

    public Transform? SpectatorAnchor => spectatorAnchor;

    protected override void Start()
    {
        // The creator made its handler before any soldier, and one sender's creations arrive in order.
        var owner = networkView != null ? networkView.OwnerActorNr : 0;
        foreach (var handler in FindObjectsOfType<NetworkPlayerHandler>())
        {
            var view = handler.networkView;
            if (view != null && view.OwnerActorNr == owner)
            {
                PlayerHandler = handler;
                break;
            }
        }
    }

    /// <summary>The soldier's health reached 0 on its owner's client: count, announce, death camera, remove.</summary>
    public void PlayerDied(int killerPlayerID)
    {
        if (PlayerHandler == null) return;
        PlayerHandler.PlayerDied(killerPlayerID);
        PlayerHandler.SpawnDeathCamera(transform.position);
        PlayerHandler.DestroyPlayer(networkView);
    }
}
