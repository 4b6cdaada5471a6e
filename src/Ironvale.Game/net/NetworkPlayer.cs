using Ironvale.Platform.Network;
using Ironvale.Protocol;

namespace Brennic.Ironvale;

/// <summary>
/// The networked component of a soldier: links the soldier to its participant's player handler, sets
/// up the soldier's controller, streams the weapon in hand and the aim point for the third-person body,
/// and forwards the soldier's death to the handler.
/// </summary>
public class NetworkPlayer : NetworkBehaviour, IStreamObserver
{
    public PlayerController? playerController;
    public NetworkPlayerHandler? PlayerHandler { get; private set; }
    public int currentWeaponID;
    public Vector3 ikTarget;

    /// <summary>Anchor of a soldier without a controller (the test levels' stand-ins); a soldier's controller names its own.</summary>
    public Transform? spectatorAnchor;

    public PlayerController? PlayerController => playerController;

    /// <summary>This life's death has been announced: a second announcement of it counts nothing.</summary>
    public bool Fallen { get; internal set; }

    /// <summary>Where a spectating teammate's camera sits while it follows this soldier.</summary>
    public Transform? SpectatorAnchor => playerController != null ? playerController.SpectatorAnchor : spectatorAnchor;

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
        if (playerController != null) playerController.Init(IsMine, this);
        if (IsMine) Trail.Record(Time.time, transform.position);
        GameMode.Instance?.SoldierArrived(this);
    }

    /// <summary>Where the own soldier has been lately, for judging the shots other participants say hit it.</summary>
    public SoldierTrail Trail { get; } = new();

    protected override void Update()
    {
        var pc = playerController;
        if (pc == null)
        {
            if (IsMine) Trail.Record(Time.time, transform.position);
            return;
        }
        if (IsMine)
        {
            Trail.Record(Time.time, transform.position);
            if (pc.IKTargetTransform != null) ikTarget = pc.IKTargetTransform.position;
            currentWeaponID = pc.CurrentWeapon != null ? pc.CurrentWeapon.weaponID : 0;
            return;
        }
        var tps = pc.TPSController;
        if (tps == null) return;
        tps.SelectWeapon(currentWeaponID);
        if (tps.ikHandler != null) tps.ikHandler.ikTarget = ikTarget;
    }

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(currentWeaponID);
            stream.SendNext(ikTarget, ValuePrecision.Compact); // where the body looks: a centimetre is plenty
            return;
        }
        int id = stream.ReceiveNext<int>();
        var target = stream.ReceiveNext<Vector3>();
        currentWeaponID = id;
        // A non-finite aim point from a peer would poison the body's look-at; keep the last good one.
        if (float.IsFinite(target.X + target.Y + target.Z)) ikTarget = target;
    }

    /// <summary>The soldier's health reached 0 on its owner's client: count, announce, death camera, remove.</summary>
    public void PlayerDied(int killerPlayerID)
    {
        if (PlayerHandler == null) return;
        if (IsMine) FightFeedback.Instance?.LocalDied(killerPlayerID);
        PlayerHandler.PlayerDied(killerPlayerID);
        PlayerHandler.SpawnDeathCamera(transform.position);
        PlayerHandler.DestroyPlayer(networkView);
    }
}
