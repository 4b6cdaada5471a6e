/*
 * Refills three draw lists from a world and a camera on each Build call, so their contents last
 * until the next one. Figures, shots and puffs are collected first, and the transforms they stand
 * for go into a set; the mesh renderer loop afterwards skips whatever hangs below one of those.
 * Both routes end in the same Add method, which tests the frustum and picks the list. Matrices
 * stay in the game's row-vector frame until that point and are converted there. The first-sighting
 * table is the state that carries over from one frame to the next.
 */
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>
/// Turns a world seen through a camera into draw items: every active, enabled mesh renderer on a
/// layer the camera draws, inside the view frustum, with its model matrix already in raylib's frame.
/// Soldiers, ragdolls and first-person weapons are drawn as posed figures instead of their plain
/// boxes, shots as tracers and hits as puffs that grow and fade. Holds no GPU state, so it is tested
/// without a window.
/// </summary>
public sealed class SceneView
{
    public readonly List<DrawItem> Opaque = new(512);
    public readonly List<DrawItem> Transparent = new(64);
    /// <summary>The first-person layer, drawn last over a cleared depth buffer so it never dips into walls.</summary>
    public readonly List<DrawItem> FirstPerson = new(64);

    /// <summary>Seconds a hit puff shows.</summary>
    public const float PuffTime = 0.45f;
    /// <summary>Longest tracer streak behind a shot, in units.</summary>
    public const float TracerLength = 2.5f;

    /// <summary>
    /// Counts soldiers and ragdolls on layers the camera draws, before their parts are culled;
    /// first-person weapons are not counted.
    /// </summary>
    public int Figures { get; private set; }

    /// <summary>
    /// Roots whose whole subtree is left out of the plain mesh pass. It is rebuilt per frame and
    /// also holds projectiles and hit effects.
    /// </summary>
    private readonly HashSet<Transform> drawnAsFigure = new();
    /// <summary>
    /// Scratch list that SoldierFigure appends to and AddParts empties, so it must be empty before
    /// a figure is built or parts would be drawn twice.
    /// </summary>
    private readonly List<FigurePart> parts = new(128);
    /// <summary>
    /// When and where this view first saw a projectile or hit effect, in world clock time. Tracer
    /// length and puff age are measured from here, not from the object's own creation.
    /// </summary>
    private readonly Dictionary<GameObject, (float Born, Vector3 From)> seen = new();
    private readonly List<GameObject> gone = new();

    /// <summary>
    /// Counts mesh renderers, while Culled counts single draws including figure parts. The two are
    /// not a ratio: one capsule can add three to Culled.
    /// </summary>
    public int Considered { get; private set; }
    public int Culled { get; private set; }

    // Unit cylinders and cones span y from 0 to 1 in raylib's generators: centre them.
    private static readonly Matrix4x4 CentreOnY = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    public void Build(World world, Camera camera)
    {
        Opaque.Clear();
        Transparent.Clear();
        FirstPerson.Clear();
        Considered = 0;
        Culled = 0;
        Figures = 0;
        var camPos = camera.transform.position;
        var camInv = Quaternion.Inverse(camera.transform.rotation);
        // The field of view is the full vertical angle in degrees, so half of it gives the slope
        // of the top plane: 60 degrees gives tan 30 = 0.577. The clamp keeps the tangent positive
        // and finite.
        float tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * Rotation.Deg2Rad);
        float tanX = tanY * camera.aspect;
        // Sphere-against-side-plane tests need the radius stretched by the plane's slant.
        float slantX = MathF.Sqrt(1 + tanX * tanX), slantY = MathF.Sqrt(1 + tanY * tanY);
        var frustum = new Frustum(camPos, camInv, tanX, tanY, slantX, slantY, camera.nearClipPlane, camera.farClipPlane);

        float now = world.Clock.time;
        // Must run before the loop below, which relies on the set of replaced transforms being
        // complete.
        CollectFigures(world, camera, frustum, now);

        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!r.isActiveAndEnabled || !camera.Draws(r.gameObject.layer)) continue;
            if (UnderFigure(r.transform)) continue;
            var size = r.size;
            // A renderer is skipped when all three sizes are zero; a single zero must pass,
            // because a plane may have no height.
            if (size.X == 0 && size.Y == 0 && size.Z == 0) continue;
            Considered++;
            var world4 = RaylibFrame.WorldMatrix(r.transform);
            // Products apply left to right: the unit mesh is scaled, moved by the offset in the
            // object's own space, then placed in the world. The offset is therefore scaled and
            // turned with the object.
            var local = Matrix4x4.CreateTranslation(r.offset);
            switch (r.shape)
            {
                case PrimitiveShape.Capsule:
                    AddCapsule(r, size, local * world4, frustum);
                    break;
                case PrimitiveShape.Plane:
                    // A plane is flat: its thickness is not scaled, so a zero size.y still draws.
                    Add(r, MeshKind.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Z) * local * world4, frustum);
                    break;
                case PrimitiveShape.Cylinder:
                    // Centring comes before the scale, so the half-unit shift grows with the
                    // height and the middle stays on the origin.
                    Add(r, MeshKind.Cylinder, CentreOnY * Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
                case PrimitiveShape.Cone:
                    Add(r, MeshKind.Cone, CentreOnY * Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
                case PrimitiveShape.Sphere:
                    Add(r, MeshKind.Sphere, Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
                default:
                    Add(r, MeshKind.Cube, Matrix4x4.CreateScale(size) * local * world4, frustum);
                    break;
            }
        }
        // Farthest first, so nearer see-through items blend over those behind them. The other two
        // lists keep the order in which items were added.
        if (Transparent.Count > 1) Transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
    }

    private void AddCapsule(MeshRenderer r, Vector3 size, Matrix4x4 frame, in Frustum frustum)
    {
        // Caps are half-ellipsoids as tall as the narrower of the two widths.
        float cap = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        // A size of (0.5, 2, 0.5) gives cap 0.25 and body 1.5: the spheres sit at plus and minus
        // 0.75 and their tips reach plus and minus 1, the full height.
        float body = MathF.Abs(size.Y) - 2f * cap;
        if (body <= 0f)
        {
            // With no room for a straight section, one ellipsoid of the full size stands in for
            // all three pieces.
            Add(r, MeshKind.Sphere, Matrix4x4.CreateScale(size) * frame, frustum);
            return;
        }
        float half = body * 0.5f;
        var capScale = Matrix4x4.CreateScale(size.X, 2f * cap, size.Z);
        Add(r, MeshKind.Cylinder, CentreOnY * Matrix4x4.CreateScale(size.X, body, size.Z) * frame, frustum);
        Add(r, MeshKind.Sphere, capScale * Matrix4x4.CreateTranslation(0, half, 0) * frame, frustum);
        Add(r, MeshKind.Sphere, capScale * Matrix4x4.CreateTranslation(0, -half, 0) * frame, frustum);
    }

    private void Add(MeshRenderer r, MeshKind mesh, Matrix4x4 gameMatrix, in Frustum frustum)
        => Add(mesh, gameMatrix, r.color, r.unlit, r.gameObject.layer == SoldierLayers.FirstPerson, frustum);

    private void Add(MeshKind mesh, Matrix4x4 gameMatrix, Color color, bool unlit, bool firstPerson, in Frustum frustum)
    {
        // The unit meshes fit in a sphere of radius sqrt(3)/2 before scaling.
        var centre = new Vector3(gameMatrix.M41, gameMatrix.M42, gameMatrix.M43);
        float sx = new Vector3(gameMatrix.M11, gameMatrix.M12, gameMatrix.M13).LengthSquared();
        float sy = new Vector3(gameMatrix.M21, gameMatrix.M22, gameMatrix.M23).LengthSquared();
        float sz = new Vector3(gameMatrix.M31, gameMatrix.M32, gameMatrix.M33).LengthSquared();
        // The rows are the scaled mesh axes, so this is half the diagonal of the scaled box:
        // scales 0.4, 0.5 and 0.23 give about 0.34. It holds for any turn of the box.
        float radius = 0.5f * MathF.Sqrt(sx + sy + sz);
        if (!frustum.Sees(centre, radius, out float distance))
        {
            Culled++;
            return;
        }
        var item = new DrawItem
        {
            Mesh = mesh,
            Model = RaylibFrame.ModelToRaylib(gameMatrix),
            Color = color,
            Unlit = unlit,
            Distance = distance,
        };
        // The layer is tested before the alpha, so a see-through first-person item stays in the
        // first-person list instead of joining the sorted one.
        if (firstPerson) FirstPerson.Add(item);
        else if (color.a < 0.999f) Transparent.Add(item);
        else Opaque.Add(item);
    }

    private bool UnderFigure(Transform t)
    {
        if (drawnAsFigure.Count == 0) return false;
        // Starts at the transform itself, so a renderer sitting directly on a registered root is
        // skipped as well as those below it.
        for (var p = t; p != null; p = p.parent)
            if (drawnAsFigure.Contains(p)) return true;
        return false;
    }

    private void AddParts(bool firstPerson, in Frustum frustum)
    {
        foreach (var part in parts) Add(part.Mesh, part.Matrix, part.Color, part.Unlit, firstPerson, frustum);
        parts.Clear();
    }

    /// <summary>Finds what is drawn as a figure this frame and adds its parts; its own renderers are skipped after.</summary>
    private void CollectFigures(World world, Camera camera, in Frustum frustum, float now)
    {
        drawnAsFigure.Clear();
        foreach (var tps in world.FindObjectsOfType<TPSController>())
        {
            if (!tps.gameObject.activeInHierarchy) continue;
            // Registered before the layer test: a body on a layer this camera leaves out must not
            // come back as plain boxes through a child on another layer.
            drawnAsFigure.Add(tps.transform);
            if (!camera.Draws(tps.gameObject.layer)) continue;
            var pose = SoldierFigure.ReadPose(tps, UniformOf(tps.transform));
            SoldierFigure.Build(pose, RaylibFrame.WorldMatrix(tps.transform), parts);
            Figures++;
            AddParts(tps.gameObject.layer == SoldierLayers.FirstPerson, frustum);
        }
        foreach (var ragdoll in world.FindObjectsOfType<PlayerRagdoll>())
        {
            if (!ragdoll.gameObject.activeInHierarchy) continue;
            drawnAsFigure.Add(ragdoll.transform);
            if (!camera.Draws(ragdoll.gameObject.layer)) continue;
            // Both reload fields need a negative value, since the default 0 would mean a reload
            // that has just begun.
            var pose = new FigurePose { Stance = FigureStance.Fallen, Uniform = RagdollUniform(ragdoll.transform), Reload = -1f, LoadCycle = -1f };
            SoldierFigure.Build(pose, RaylibFrame.WorldMatrix(ragdoll.transform), parts);
            Figures++;
            AddParts(false, frustum);
        }
        foreach (var weapon in world.FindObjectsOfType<Weapon>())
        {
            var model = weapon.transform.Find("Model");
            // Without a Model child the weapon is not registered, so its own renderers are drawn
            // as plain meshes.
            if (model == null) continue;
            drawnAsFigure.Add(weapon.transform);
            if (!model.gameObject.activeInHierarchy || !camera.Draws(model.gameObject.layer)) continue;
            var stats = WeaponTable.Get(weapon.weaponID);
            // The weapon is already registered here, so one without table data draws neither a
            // figure nor its boxes.
            if (stats == null) continue;
            var pc = weapon.playerController;
            // Sleeves take the colour of the owner's third-person torso, or a default uniform when
            // the weapon has no such owner.
            var sleeve = pc != null && pc.tpsController != null ? UniformOf(pc.tpsController.transform) : SoldierContent.Uniform(1);
            SoldierFigure.BuildViewModel(stats, weapon.GetComponent<Ironvale.Platform.Animation.Animator>(), now, sleeve,
                RaylibFrame.WorldMatrix(model), parts);
            AddParts(model.gameObject.layer == SoldierLayers.FirstPerson, frustum);
        }
        Shots(world, camera, frustum, now);
        ForgetGone();
    }

    /// <summary>Tracers streak behind shots in flight; blood and dust puffs swell and fade where they struck.</summary>
    private void Shots(World world, Camera camera, in Frustum frustum, float now)
    {
        foreach (var p in world.FindObjectsOfType<Projectile>())
        {
            var go = p.gameObject;
            if (!go.activeInHierarchy) continue;
            drawnAsFigure.Add(p.transform);
            if (p.impacted || !camera.Draws(go.layer)) continue;
            var at = p.transform.position;
            // The first frame stores the current position, which makes the travelled distance 0,
            // so a streak can appear from a later frame on.
            if (!seen.TryGetValue(go, out var first)) seen[go] = first = (now, at);
            float travelled = Vector3.Distance(first.From, at);
            if (travelled < 0.3f) continue;
            // The streak grows with the flight up to its full length: after 1 unit it is 1 long,
            // after 4 it is 2.5. This keeps it from reaching back past where the shot was first
            // seen.
            var back = at - p.transform.forward * MathF.Min(TracerLength, travelled);
            var streak = SoldierFigure.Segment(MeshKind.Cube, back, at, 0.03f, 0.03f, Vector3.UnitY, new Color(1f, 0.86f, 0.5f, 0.8f), Matrix4x4.Identity, unlit: true);
            Add(streak.Mesh, streak.Matrix, streak.Color, true, false, frustum);
        }
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
        {
            var go = r.gameObject;
            // Hit effects are recognised by the end of their object's name and by having no
            // parent, so renaming them or parenting them turns them back into plain meshes.
            bool blood = go.name.EndsWith("Blood", StringComparison.Ordinal);
            if (!blood && !go.name.EndsWith("Impact", StringComparison.Ordinal)) continue;
            if (!go.activeInHierarchy || r.transform.parent != null) continue;
            drawnAsFigure.Add(r.transform);
            if (!camera.Draws(go.layer)) continue;
            if (!seen.TryGetValue(go, out var first)) seen[go] = first = (now, r.transform.position);
            float age = (now - first.Born) / PuffTime;
            // A finished puff stays registered and remembered while its object is active, so it
            // neither restarts nor shows its plain mesh.
            if (age >= 1f) continue;
            Puff(r.transform, r.color, blood, age, frustum);
        }
    }

    private void Puff(Transform at, Color color, bool blood, float age, in Frustum frustum)
    {
        // A few blobs thrown out along the surface normal (the effect's forward), growing and thinning.
        var normal = at.forward;
        // The helper axis changes when the normal is nearly vertical, because a cross product of
        // parallel vectors is zero and cannot be normalised.
        var side = Vector3.Normalize(Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var up = Vector3.Cross(side, normal);
        float grow = MathF.Sqrt(age);
        var c = new Color(color.r, color.g, color.b, (blood ? 0.9f : 0.75f) * (1f - age));
        for (int i = 0; i < 5; i++)
        {
            // Five steps of 1.2566 radians make one full turn. The position term turns the ring,
            // so hits at different x do not look alike.
            float a = i * 1.2566f + at.position.X * 7f;
            var dir = Vector3.Normalize(normal * 1.2f + side * MathF.Cos(a) + up * MathF.Sin(a));
            // The square root throws the blobs out fast at first: at a quarter of the time they
            // are halfway. Blood then sinks with the square of the age, while dust rises evenly.
            var centre = at.position + dir * (blood ? 0.25f : 0.35f) * grow + (blood ? -Vector3.UnitY * 0.2f * age * age : Vector3.UnitY * 0.15f * age);
            float size = (blood ? 0.07f : 0.12f) * (0.6f + 1.4f * grow) * (i == 0 ? 1.4f : 1f);
            Add(MeshKind.Sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre), c, false, false, frustum);
        }
    }

    private void ForgetGone()
    {
        // Inactive objects are forgotten, so one that is activated again starts with a fresh time
        // and place. Keys are gathered first and removed in a second loop, which leaves the table
        // unchanged while it is walked.
        foreach (var go in seen.Keys)
            if (go == null || !go.activeInHierarchy) gone.Add(go!);
        foreach (var go in gone) seen.Remove(go);
        gone.Clear();
    }

    private static Color UniformOf(Transform body)
    {
        var torso = body.Find("Torso");
        var r = torso != null ? torso.GetComponent<MeshRenderer>() : null;
        return r != null ? r.color : SoldierContent.Uniform(1);
    }

    private static Color RagdollUniform(Transform root)
    {
        // The ragdoll's widest box is its torso, in the uniform.
        MeshRenderer? best = null;
        // Widths are compared as local sizes along x, and a tie keeps the first box found.
        foreach (var r in root.gameObject.GetComponentsInChildren<MeshRenderer>())
            if (r.shape == PrimitiveShape.Cube && (best == null || r.size.X > best.size.X)) best = r;
        return best != null ? best.color : SoldierContent.Uniform(1);
    }

    /// <summary>
    /// The view volume in the game's frame, with the camera looking along +z once an offset has
    /// been turned by Inverse.
    /// </summary>
    private readonly record struct Frustum(Vector3 Position, Quaternion Inverse, float TanX, float TanY,
        float SlantX, float SlantY, float Near, float Far)
    {
        /// <summary>
        /// The distance is the straight line to the centre, not the depth, and is set even when the
        /// answer is false.
        /// </summary>
        public bool Sees(Vector3 centre, float radius, out float distance)
        {
            var offset = centre - Position;
            distance = offset.Length();
            var v = Vector3.Transform(offset, Inverse);
            if (v.Z + radius < Near || v.Z - radius > Far) return false;
            // With TanX 1 the slant is 1.414: at depth 10 a sphere of radius 1 is kept at x = 11
            // (9.59 against 10) and dropped at x = 12 (10.59). Near a corner a sphere just outside
            // may still pass, which costs a draw but loses nothing visible.
            if (MathF.Abs(v.X) - radius * SlantX > v.Z * TanX) return false;
            if (MathF.Abs(v.Y) - radius * SlantY > v.Z * TanY) return false;
            return true;
        }
    }
}
