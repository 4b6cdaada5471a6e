using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Network;

/// <summary>
/// The identity of a networked object in the room: its view id, its owner and its controller,
/// the endpoint of its RPCs and the carrier of its state stream. Objects made by networked
/// instantiation are owned and controlled by their creator; views placed in a scene get ids from
/// the scene's build order and are controlled by the current master client.
/// </summary>
public sealed class NetworkView : Behaviour
{
    private NetworkClient? client;
    internal readonly ViewStreamState streamState = new();
    internal bool registered;

    /// <summary>Set before the object wakes to give a scene view a fixed id; otherwise assigned.</summary>
    public int viewID { get; set; }

    /// <summary>The creator's actor number; 0 for a scene view.</summary>
    public int OwnerActorNr { get; internal set; }

    /// <summary>Made by networked instantiation rather than placed in the scene.</summary>
    public bool IsInstantiated { get; internal set; }

    public bool IsSceneView => !IsInstantiated;

    /// <summary>The resource path the object was instantiated from, empty for scene views.</summary>
    public string InstantiationPath { get; internal set; } = "";

    /// <summary>The view id that names the whole instantiated object (its first view).</summary>
    public int InstantiationId { get; internal set; }

    /// <summary>The object networked destruction removes: the root that instantiation created.</summary>
    public GameObject? InstantiationRoot { get; internal set; }

    /// <summary>Components whose state travels in this view's stream, in order. Empty: every IStreamObserver on the object.</summary>
    public List<Component> ObservedComponents { get; } = new();

    internal NetworkClient Client => client ??= gameObject.world.GetSystem<NetworkClient>();

    /// <summary>The participant that writes the stream and acts for the object: the owner, or the master for scene views.</summary>
    public int ControllerActorNr => IsSceneView ? Client.MasterActorNumber : OwnerActorNr;

    /// <summary>
    /// Controlled here. Outside a room (offline play, tests of a single world) every view counts as
    /// the local participant's; while leaving a room the room's answer holds until it is left.
    /// </summary>
    public bool IsMine => Client.CurrentRoom == null || ControllerActorNr == Client.LocalActorNumber;

    /// <summary>The owning participant; for a scene view, the master client that controls it.</summary>
    public Participant? Owner => Client.CurrentRoom?.GetPlayer(IsSceneView ? Client.MasterActorNumber : OwnerActorNr);

    public Participant? Controller => Client.CurrentRoom?.GetPlayer(ControllerActorNr);

    /// <summary>Calls the method marked [NetworkRpc] of that name on this object's copies.</summary>
    public void RPC(string methodName, RpcTarget target, params object[] parameters)
        => Client.SendRpc(this, methodName, target, null, parameters);

    /// <summary>Calls the method on one participant's copy; on the local participant it runs at once.</summary>
    public void RPC(string methodName, Participant targetPlayer, params object[] parameters)
        => Client.SendRpc(this, methodName, null, targetPlayer, parameters);

    internal IEnumerable<IStreamObserver> Observers()
    {
        if (ObservedComponents.Count > 0)
        {
            foreach (var c in ObservedComponents)
                if (c != null && c is IStreamObserver o) yield return o;
            yield break;
        }
        foreach (var o in GetComponents<IStreamObserver>()) yield return o;
    }

    protected internal override void Awake() => Client.RegisterView(this);

    protected internal override void OnDestroy() => client?.UnregisterView(this);

    public override string ToString() => $"view {viewID} on '{name}'";
}
