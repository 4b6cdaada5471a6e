using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>A participant's identity in the match and its channel to the others.</summary>
public class NetworkPlayerHandler : NetworkBehaviour, IStreamObserver
{
    public Template? deathcamPrefab;
    public float respawnTime = 5.0f;

    public int Team { get; private set; }
    public int PlayerID { get; private set; }
    public int DeathCount { get; private set; }
    public int KillCount { get; private set; }

    public void Init(int team)
    {
        Team = team;
        PlayerID = networkView != null ? networkView.ControllerActorNr : 0;
    }

    public void PlayerDied(int killerPlayerID)
    {
        if (!IsMine) return;
        DeathCount++;
    }

    public void PlayerKilled(int playerID)
    {
        if (!IsMine) return;
        KillCount++;
    }

    public void SpawnDeathCamera(Vector3 target)
    {
    }

    public void DestroyPlayer(NetworkView? view)
    {
        if (view == null || !view.IsMine) return;
        Network.Destroy(view);
    }

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
    }
}
