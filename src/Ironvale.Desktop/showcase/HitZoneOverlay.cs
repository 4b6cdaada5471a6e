/*
 * Lays one coloured shape over each hit zone of a posed body, built in the first LateUpdate that
 * finds a pose and moved after its zone each frame.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Desktop;

/// <summary>Draws a soldier's hit zones as see-through shapes where their colliders are, after the body has been posed.</summary>
[ExecutionOrder(500)]
public sealed class HitZoneOverlay : Behaviour
{
    public BodyPose? pose;
    private readonly List<(BodyPart Zone, GameObject Shape)> shapes = new();

    protected override void LateUpdate()
    {
        if (pose == null) return;
        // An empty list means nothing is built yet; once it is filled, zones added to the pose
        // later get no shape.
        if (shapes.Count == 0)
            foreach (var zone in pose.zones)
            {
                var go = new GameObject(gameObject.world, "Zone " + zone.zone) { layer = SoldierLayers.IgnoreRaycast };
                var r = go.AddComponent<MeshRenderer>();
                r.unlit = true;
                r.castShadows = false;
                r.color = zone.zone == HitZone.Head ? new Color(1f, 0.2f, 0.2f, 0.45f)
                    : zone.zone == HitZone.Torso ? new Color(1f, 0.85f, 0.1f, 0.4f) : new Color(0.2f, 0.9f, 1f, 0.4f);
                shapes.Add((zone, go));
            }
        // The shapes are not parented to their zones, so position, rotation and size are copied
        // again every frame.
        foreach (var (zone, go) in shapes)
        {
            go.transform.position = zone.transform.position;
            go.transform.rotation = zone.transform.rotation;
            var r = go.GetComponent<MeshRenderer>()!;
            if (zone.GetComponent<SphereCollider>() is { } s)
            {
                r.shape = PrimitiveShape.Sphere;
                // The sphere mesh is one unit across, so size is the diameter: radius 0.25 gives
                // 0.5 on each axis.
                r.size = new System.Numerics.Vector3(2f * s.radius);
            }
            else if (zone.GetComponent<BoxCollider>() is { } b) r.size = b.size;
        }
    }
}
