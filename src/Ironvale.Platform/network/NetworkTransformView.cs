using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// Carries the object's world position and rotation. Copies that are not controlled here show the
/// object <see cref="interpolationDelay"/> seconds in the past, blending between the two snapshots
/// around that moment, so remote soldiers move smoothly at the stream rate.
/// </summary>
public sealed class NetworkTransformView : Behaviour, IStreamObserver
{
    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation);

    private readonly List<Snapshot> buffer = new();

    /// <summary>How far behind the newest snapshot remote copies are shown; two stream intervals by default.</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>A jump longer than this is a teleport (a respawn): shown at once instead of blended.</summary>
    public float teleportDistance = 5f;

    /// <summary>Longest extrapolation past the newest snapshot before the copy stops and waits.</summary>
    public float maxExtrapolation = 0.1f;

    public int BufferedSnapshots => buffer.Count;

    private double StreamInterval => 1.0 / Math.Max(1, gameObject.world.GetSystem<NetworkClient>().Settings.SerializationRate);

    private double QuietGap => StreamInterval * 1.5;

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            // A copy is only shown: a centimetre and a tenth of a degree are plenty, and a still object sends nothing.
            stream.SendNext(transform.position, ValuePrecision.Compact);
            stream.SendNext(transform.rotation, ValuePrecision.Compact);
            return;
        }
        var position = stream.ReceiveNext<Vector3>();
        var rotation = stream.ReceiveNext<Quaternion>();
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            throw new InvalidOperationException("Transform snapshot is not finite.");
        rotation = rotation.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(rotation);
        double now = gameObject.world.Clock.unscaledTime;
        if (buffer.Count == 0 || Vector3.Distance(buffer[^1].Position, position) > teleportDistance)
        {
            buffer.Clear();
            transform.SetPositionAndRotation(position, rotation);
        }
        else if (now - buffer[^1].Time > QuietGap)
        {
            // The object was still and its owner quiet: it starts moving from where it stood one
            // interval ago, rather than gliding over the whole silence.
            var still = buffer[^1];
            buffer.Add(still with { Time = now - StreamInterval });
        }
        buffer.Add(new Snapshot(now, position, rotation));
        if (buffer.Count > 20) buffer.RemoveAt(0);
    }

    protected internal override void Update()
    {
        if (buffer.Count == 0) return;
        var view = GetComponent<NetworkView>();
        if (view == null || view.IsMine)
        {
            buffer.Clear();
            return;
        }
        double renderTime = gameObject.world.Clock.unscaledTime - interpolationDelay;

        // Keep one snapshot older than the render time to blend from.
        while (buffer.Count > 2 && buffer[1].Time <= renderTime) buffer.RemoveAt(0);

        var newest = buffer[^1];
        if (buffer.Count == 1 || renderTime <= buffer[0].Time)
        {
            var first = buffer.Count == 1 ? newest : buffer[0];
            transform.SetPositionAndRotation(first.Position, first.Rotation);
            return;
        }
        var a = buffer[0];
        var b = buffer[1];
        if (renderTime >= newest.Time)
        {
            // Past the newest snapshot: continue its motion briefly, then hold.
            var prev = buffer[^2];
            double span = newest.Time - prev.Time;
            double ahead = Math.Min(renderTime - newest.Time, maxExtrapolation);
            var velocity = span > 1e-6 ? (newest.Position - prev.Position) / (float)span : Vector3.Zero;
            transform.SetPositionAndRotation(newest.Position + velocity * (float)ahead, newest.Rotation);
            return;
        }
        float t = (float)((renderTime - a.Time) / Math.Max(1e-6, b.Time - a.Time));
        transform.SetPositionAndRotation(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
    }
}
