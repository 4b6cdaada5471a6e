/*
 * Pins down the conventions of transforms and cameras: the left-handed axes, the range of Euler
 * angles, parenting and screen rays. Each test poses a fresh object in its own World and compares
 * the vectors it reads back with values worked out by hand. Near does most of these comparisons
 * with a tolerance, since rotations pass through floating-point trigonometry.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Tests.Engine;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the error of the whole vector and not of each
    /// component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +x
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // positive pitch looks down
    [InlineData(-45, 0, 0, 0, 0.70710677, 0.70710677)]
    public void Euler_angles_turn_forward_in_the_left_handed_frame(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new World().CreateObject().transform;
        t.eulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 359, 0)]
    [InlineData(80, 10, 170)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var t = new World().CreateObject().transform;
        t.eulerAngles = new Vector3(x, y, z);
        var e = t.eulerAngles;
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 360f));
        // Compares the rotations first, as different angle triples can describe the same one; the
        // next check then asks for the very triple that was set.
        Assert.True(Rotation.Angle(Rotation.Euler(e), Rotation.Euler(x, y, z)) < 0.01f);
        Near(new Vector3(x, y, z), e, 0.01f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_reparented()
    {
        var world = new World();
        var parent = world.CreateObject("p").transform;
        var child = world.CreateObject("c").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        // With worldPositionStays false the child takes its local pose under the parent instead of
        // keeping its place in the world.
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and its position adds
        // 10, giving x = 12.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);

        // Here the default applies and the world pose stays, so with no parent the local position
        // becomes equal to the world position.
        child.SetParent(null);
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(12, 0, 0), child.localPosition);
    }

    [Fact]
    public void Rotate_turns_about_own_axes_and_look_rotation_points_forward()
    {
        var t = new World().CreateObject().transform;
        t.eulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(90, 0, 0)); // pitch about the object's own right axis (+x world now -z)
        // Pitching about the world x axis would have left forward at +x; only a turn about the
        // object's own axis points it down.
        Near(new Vector3(0, -1, 0), t.forward);

        var dir = Vector3.Normalize(new Vector3(1, 2, -3));
        var q = Rotation.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // A direction alone leaves the roll open, so this checks that the result is not upside
        // down.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
    }

    [Fact]
    public void Screen_point_to_ray_goes_through_the_centre_and_up_for_higher_points()
    {
        var world = new World();
        var cam = world.CreateObject("cam").AddComponent<Camera>();
        cam.pixelWidth = 800;
        cam.pixelHeight = 600;
        cam.transform.eulerAngles = new Vector3(0, 90, 0);
        // (400, 300) is the middle of 800 by 600, so the ray runs along the camera's forward,
        // which the yaw turned to +x.
        Near(new Vector3(1, 0, 0), cam.ScreenPointToRay(new Vector3(400, 300, 0)).direction);
        var top = cam.ScreenPointToRay(new Vector3(400, 600, 0)).direction;
        Assert.True(top.Y > 0);
        // The top edge is half the vertical field of view above the view axis.
        Assert.Equal(30f, MathF.Asin(top.Y) * Rotation.Rad2Deg, 2);
        // The way back gives depth along the view axis, not along the ray: a point 10 away at 30
        // degrees has depth 10 * cos 30, about 8.66.
        var screen = cam.WorldToScreenPoint(cam.transform.position + top * 10);
        Near(new Vector3(400, 600, 10 * MathF.Cos(30 * Rotation.Deg2Rad)), screen, 1e-2f);
    }
}
