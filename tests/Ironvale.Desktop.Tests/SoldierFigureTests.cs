/*
 * Tests the drawn soldier from single limb to finished view. The limb, stance, hit zone and flash
 * tests need no world: they build a list of parts from a pose and measure the part matrices, with
 * Height and Inside doing the geometry. The last two tests create a world with the soldier content
 * registered, step it, and let a scene view sort what a camera sees into figures, opaque items and
 * first-person items. There the camera's culling mask decides what is drawn.
 */
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Desktop;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop.Tests;

/// <summary>The posed soldier figure: limbs that keep their length, stances that change its height, and who sees it.</summary>
public class SoldierFigureTests
{
    /// <summary>
    /// Each row is a target and the gap expected between it and the limb's end. The bones total
    /// 0.45 + 0.42 = 0.87, so the first target, about 0.54 away, is reachable. The second is 2 away
    /// while the limb stretches to 0.999 of its length, 0.869, which leaves about 1.131. The third,
    /// about 0.11 away, is still farther than the 0.03 difference between the bones, so the limb
    /// can fold onto it.
    /// </summary>
    public static TheoryData<Vector3, float> Reaches => new()
    {
        { new Vector3(0f, -0.5f, 0.2f), 0f },   // within reach: the end is on the target
        { new Vector3(0f, -2f, 0f), 2f - 0.87f * 0.999f }, // too far: the limb is straight, short of the target
        { new Vector3(0.1f, -0.05f, 0f), 0f },  // folded up tight
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void Two_bone_limbs_keep_their_bone_lengths_and_bend_towards_the_pole(Vector3 target, float shortfall)
    {
        // The pole is not parallel to any target in the rows, so it always has a part across the
        // limb that gives the joint a side to bend to.
        var pole = Vector3.UnitZ;
        var (_, middle, end) = Limb.Reach(Vector3.Zero, target, 0.45f, 0.42f, pole);
        Assert.Equal(0.45f, middle.Length(), 3);
        Assert.Equal(0.42f, Vector3.Distance(middle, end), 3);
        Assert.Equal(shortfall, Vector3.Distance(end, target), 2);
        // The joint sits on the pole's side of the line from root to target.
        var dir = Vector3.Normalize(target);
        // Taking away the part along the limb leaves how far the joint stands off the line. The
        // pole is treated the same way below, and a dot product that is not negative means both
        // point to the same side. The small tolerance covers the nearly straight limb, whose
        // offset is close to zero.
        var offset = middle - Vector3.Dot(middle, dir) * dir;
        Assert.True(Vector3.Dot(offset, pole - Vector3.Dot(pole, dir) * dir) >= -1e-4f);
    }

    /// <summary>
    /// Measures the figure's vertical extent from the corners of each part's unit cube, moved into
    /// place by its matrix. Spheres are measured by their enclosing cube too. The text names the
    /// lowest part, so that a failed ground check tells which one to look at.
    /// </summary>
    private static (float Bottom, float Top, string Lowest) Height(FigurePose pose)
    {
        var parts = new List<FigurePart>();
        SoldierFigure.Build(pose, Matrix4x4.Identity, parts);
        float bottom = float.MaxValue, top = float.MinValue;
        string lowest = "";
        foreach (var p in parts)
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on each axis: i = 5 is binary 101 and
                // gives (0.5, -0.5, 0.5).
                var corner = new Vector3((i & 1) - 0.5f, (i >> 1 & 1) - 0.5f, (i >> 2 & 1) - 0.5f);
                var at = Vector3.Transform(corner, p.Matrix);
                // This must come before bottom is updated, because afterwards no corner could be
                // below it and the name would stay empty.
                if (at.Y < bottom) lowest = $"part {parts.IndexOf(p)} {p.Mesh} {p.Color}";
                bottom = MathF.Min(bottom, at.Y);
                top = MathF.Max(top, at.Y);
            }
        return (bottom, top, lowest);
    }

    [Theory]
    [InlineData(0f, 0f, 1.7f, 1.95f)]   // standing
    [InlineData(1f, 0f, 1.2f, 1.55f)]   // crouching
    [InlineData(0f, 1f, 0.2f, 0.7f)]    // prone
    [InlineData(0.5f, 0.5f, 0.6f, 1.45f)] // half-way from crouching to prone: between the two
    public void Each_stance_stands_on_the_ground_at_its_own_height(float crouch, float lie, float minTop, float maxTop)
    {
        // The soles may sink or float by a few centimetres, but a stance that only shrank the
        // figure about its middle would fail the bottom check.
        var pose = Posed(new BodyStance(crouch, lie));
        var (bottom, top, lowest) = Height(pose);
        Assert.True(bottom is > -0.08f and < 0.1f, $"bottom {bottom} at {lowest}");
        Assert.InRange(top, minTop, maxTop);
    }

    /// <summary>
    /// Gives the stance tests one common pose, so that the blend of crouching and lying is the only
    /// thing that differs between their rows.
    /// </summary>
    private static FigurePose Posed(BodyStance stance)
        => new() { Blend = stance, Weapon = WeaponTable.Get(3), Uniform = SoldierContent.Uniform(1), Reload = -1f, LoadCycle = -1f };

    /// <summary>Whether a point lies inside one of the figure's parts (boxes and spheres in their unit space, grown by <paramref name="margin"/>).</summary>
    private static bool Inside(List<FigurePart> parts, Vector3 point, float margin)
    {
        foreach (var p in parts)
        {
            // A part flattened to nothing on some axis has no inverse, so no point can be tested
            // against it and it is passed over.
            if (!Matrix4x4.Invert(p.Matrix, out var inverse)) continue;
            var local = Vector3.Transform(point, inverse);
            // The first matrix row is the part's X axis, so its length is the X scale. Dividing by
            // it turns the margin into unit space: at scale 0.2 a margin of 0.05 becomes 0.25. The
            // floor of 0.001 avoids dividing by zero.
            float scale = new Vector3(p.Matrix.M11, p.Matrix.M12, p.Matrix.M13).Length();
            float m = margin / MathF.Max(scale, 1e-3f);
            bool inside = p.Mesh == MeshKind.Sphere
                ? local.Length() <= 0.5f + m
                : MathF.Abs(local.X) <= 0.5f + m && MathF.Abs(local.Y) <= 0.5f + m && MathF.Abs(local.Z) <= 0.5f + m;
            if (inside) return true;
        }
        return false;
    }

    /// <summary>
    /// Besides the three full stances the rows hold blends, because zones and drawing could agree
    /// at the ends of a movement and drift apart on the way.
    /// </summary>
    public static TheoryData<float, float> Stances => new()
    {
        { 0f, 0f }, { 1f, 0f }, { 0f, 1f },
        { 0.5f, 0f },   // standing up or crouching down
        { 0.4f, 0.6f }, // from crouching to prone
        { 0f, 0.3f },   // lying down from standing
    };

    [Theory]
    [MemberData(nameof(Stances))]
    public void The_hit_zones_sit_in_the_drawn_body_in_every_stance_and_in_between(float crouch, float lie)
    {
        var stance = new BodyStance(crouch, lie);
        var parts = new List<FigurePart>();
        SoldierFigure.Build(Posed(stance), Matrix4x4.Identity, parts);
        var (_, top, _) = Height(Posed(stance));
        // The frame and the figure take the same stance, and the figure is built with the identity
        // matrix, so zone centres brought into body space can be compared directly with the part
        // positions.
        var frame = BodyFrame.Of(stance, Vector2.Zero, 0f, 0f, 0f, 0f);
        float zoneTop = float.MinValue;
        var shapes = BodyPose.ZonesIn(frame, WeaponTable.Get(3));
        foreach (var zone in Enum.GetValues<HitZone>())
        {
            // The shapes are indexed by the numeric value of the zone, so their order must match
            // the enum.
            var (centre, _, size) = shapes[(int)zone];
            var at = frame.ToBody(centre);
            Assert.True(Inside(parts, at, 0.05f), $"{zone} at {at} is not on the figure ({crouch}, {lie})");
            // The size is a full extent, so half of it above the centre is the top of the zone.
            if (zone == HitZone.Head) zoneTop = at.Y + size.Y * 0.5f;
        }
        // The head zone reaches the top of the helmet and no higher: the air above the body is not a head.
        Assert.InRange(zoneTop, top - 0.12f, top + 0.05f);
    }

    [Fact]
    public void A_shot_flashes_at_the_muzzle_and_kicks_the_weapon()
    {
        var still = new FigurePose { Weapon = WeaponTable.Get(4), Uniform = SoldierContent.Uniform(2), Reload = -1f, LoadCycle = -1f };
        // The copy differs from the still pose only in Kick and Flash, so an unlit part found here
        // and not there must come from those two.
        var shot = still with { Kick = 1f, Flash = true };
        var a = new List<FigurePart>();
        var b = new List<FigurePart>();
        SoldierFigure.Build(still, Matrix4x4.Identity, a);
        SoldierFigure.Build(shot, Matrix4x4.Identity, b);
        Assert.DoesNotContain(a, p => p.Unlit);
        Assert.Contains(b, p => p.Unlit && p.Color == SoldierFigure.FlashColor);
    }

    /// <summary>
    /// The content must be registered before the world is made from it, since the tests create
    /// soldiers by way of that content.
    /// </summary>
    private static World SoldierWorld()
    {
        var content = new GameContent();
        SoldierContent.Register(content);
        return new World(content, seed: 4);
    }

    [Fact]
    public void A_remote_soldier_is_drawn_as_one_figure_and_its_hit_boxes_are_not()
    {
        using var world = SoldierWorld();
        // Creation goes through Run so that it happens in the context of this world.
        world.Run(() => Showcase.Soldier(world, 2, new Vector3(0f, 0f, 6f), 180f, 3, Vector2.Zero, FigureStance.Standing, false));
        var cam = world.CreateObject("eye");
        cam.transform.position = new Vector3(0f, 1.6f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.cullingMask = SoldierLayers.FpsMask;
        world.Step(0.02f);
        var view = new SceneView();
        view.Build(world, camera);
        Assert.Equal(1, view.Figures);
        // The torso's plain hit box (0.44 wide) is not among the drawn items.
        Assert.DoesNotContain(view.Opaque, i => MathF.Abs(new Vector3(i.Model.M11, i.Model.M21, i.Model.M31).Length() - 0.44f) < 1e-3f
                                              && MathF.Abs(new Vector3(i.Model.M12, i.Model.M22, i.Model.M32).Length() - 0.58f) < 1e-3f);
        // A count this high shows that the body is assembled from many parts rather than drawn as
        // a few plain boxes.
        Assert.True(view.Opaque.Count >= 25, $"{view.Opaque.Count} parts drawn");
    }

    [Fact]
    public void The_own_body_is_not_drawn_by_the_own_camera_and_the_weapon_in_hand_goes_to_the_first_person_pass()
    {
        using var world = SoldierWorld();
        var go = world.Run(() => world.Instantiate(SoldierContent.PlayerPath(1), Vector3.Zero, Quaternion.Identity))!;
        var pc = go.GetComponent<PlayerController>()!;
        var carbine = pc.weapons.First(w => w.weaponID == 3);
        // The carbine's model is switched on by hand, as nothing in this test draws the weapon.
        // The world is then stepped before the animation is played, and stepped again before the
        // view is built.
        carbine.transform.Find("Model")!.gameObject.SetActive(true);
        world.Step(0.02f);
        world.Run(() => carbine.GetComponent<Ironvale.Platform.Animation.Animator>()!.Play("Idle"));
        world.Step(0.02f);
        var view = new SceneView();
        view.Build(world, pc.camera!);
        Assert.Equal(0, view.Figures);
        Assert.NotEmpty(view.FirstPerson);
        // Through the scope the weapon is not drawn at all.
        pc.camera!.cullingMask = SoldierLayers.ScopeMask;
        // The same view is built a second time, so an empty list also shows that Build drops the
        // items of the previous call.
        view.Build(world, pc.camera);
        Assert.Empty(view.FirstPerson);
    }
}
