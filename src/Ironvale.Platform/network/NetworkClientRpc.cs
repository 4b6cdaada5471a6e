using System.Reflection;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>RPC dispatch: a call by method name to all, the others, the master or one participant, and its run on arrival.</summary>
public sealed partial class NetworkClient
{
    internal void SendRpc(NetworkView view, string method, RpcTarget? target, Participant? player, object[]? args)
    {
        args ??= Array.Empty<object>();
        var targets = RpcMethods.On(view.gameObject, method);
        if (targets.Count == 0)
        {
            World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: '{view.name}' has no [NetworkRpc] method of that name.");
            return;
        }
        string? wrong = RpcMethods.Mismatch(targets[0].Binding, args);
        if (wrong != null)
        {
            World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: it {wrong}.");
            return;
        }
        if (view.viewID == 0 || !view.registered)
        {
            World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: '{view.name}' has no network view id.");
            return;
        }

        bool runHere;
        RelayTarget? relay = null;
        int targetActor = 0;
        if (player != null)
        {
            runHere = player.IsLocal || !InRoom;
            if (!runHere) { relay = RelayTarget.Actor; targetActor = player.ActorNumber; }
        }
        else
        {
            switch (target)
            {
                case RpcTarget.All: runHere = true; relay = RelayTarget.Others; break;
                case RpcTarget.Others: runHere = false; relay = RelayTarget.Others; break;
                default:
                    runHere = !InRoom || IsMasterClient;
                    if (!runHere) relay = RelayTarget.Master;
                    break;
            }
        }

        if (relay != null && InRoom)
        {
            try { RpcMessage.Write(W(), view.viewID, relay.Value, targetActor, method, args); }
            catch (ArgumentException e)
            {
                World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: {e.Message}");
                return;
            }
            if (writer.Length > ProtocolLimits.MaxPacketBytes)
            {
                World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: {writer.Length} bytes is over the packet limit.");
                return;
            }
            SendReliable(writer);
        }
        // The sender's own copy runs before the call returns.
        if (runHere) Invoke(targets, args, new NetworkMessageInfo(LocalActorNumber, localPlayer, view, World.Clock.unscaledTime));
    }

    private void OnRpc(RpcRelayMessage rpc)
    {
        int sender = rpc.Sender;
        string method = rpc.Call.Decode(out object[] args);
        var view = GetView(rpc.ViewId);
        if (view == null) { Drop($"RPC '{method}' for unknown view {rpc.ViewId}"); return; }
        var targets = RpcMethods.On(view.gameObject, method);
        if (targets.Count == 0) { Drop($"RPC '{method}' from #{sender}: '{view.name}' has no [NetworkRpc] method of that name"); return; }
        string? wrong = RpcMethods.Mismatch(targets[0].Binding, args);
        if (wrong != null) { Drop($"RPC '{method}' from #{sender}: it {wrong}"); return; }
        Invoke(targets, args, new NetworkMessageInfo(sender, CurrentRoom!.GetPlayer(sender), view, World.Clock.unscaledTime));
    }

    private void Invoke(List<(Component Target, RpcMethods.Binding Binding)> targets, object[] args, NetworkMessageInfo info)
    {
        foreach (var (target, binding) in targets)
        {
            if (target == null) continue;
            object?[] call = args;
            if (binding.TakesInfo)
            {
                call = new object?[args.Length + 1];
                Array.Copy(args, call, args.Length);
                call[^1] = info;
            }
            try { binding.Method.Invoke(target, call); }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                World.Log.Write(LogLevel.Error, $"RPC {target.GetType().Name}.{binding.Method.Name} failed: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
            }
        }
    }
}
