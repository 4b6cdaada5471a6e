/*
 * Checks the conversion between the game's frame, where z points ahead, and raylib's, where the
 * camera looks down -z. Most tests compute a result along two routes, in the game's frame and
 * through RaylibFrame, and compare them. They cover points, rotations, model matrices, the camera
 * and the transform hierarchy.
 */
using System.Numerics;
using Ironvale.Desktop;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop.Tests;

public class RaylibFrameTests
{
    /// <summary>
    /// Compares by distance, because the two routes round differently; exact equality would fail.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> Turns => new()
    {
        { new Vector3(0, 90, 0), new Vector3(1, 2, 3) },
        { new Vector3(30, -45, 10), new Vector3(-2, 0.5f, 4) },
        { new Vector3(-80, 170, 95), new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void RotationsAndPointsConvertTheSameWay(Vector3 euler, Vector3 v)
    {
        var q = Rotation.Euler(euler);
        // Turning and then converting must equal converting and then turning. If only one of the
        // two conversions flipped an axis, this would fail.
        Near(RaylibFrame.ToRaylib(Vector3.Transform(v, q)), Vector3.Transform(RaylibFrame.ToRaylib(v), RaylibFrame.ToRaylib(q)));
        // A model matrix built in the game's frame moves a point where the converted parts move it.
        var m = Matrix4x4.CreateScale(1.5f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(3, -1, 7);
        var expected = RaylibFrame.ToRaylib(Vector3.Transform(v, m));
        Near(expected, Vector3.Transform(RaylibFrame.ToRaylib(v), RaylibFrame.Mirror(m)));
    }

    // A camera turned by yaw degrees about y; where does a game-frame point appear on raylib's screen?
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, "ahead")]
    [InlineData(0f, 5f, 0f, 10f, "right")]
    [InlineData(0f, -5f, 0f, 10f, "left")]
    [InlineData(0f, 0f, 5f, 10f, "up")]
    [InlineData(0f, 0f, 0f, -10f, "behind")]
    [InlineData(90f, 10f, 0f, 0f, "ahead")]  // turning right (positive yaw) looks along +x
    [InlineData(90f, 10f, 0f, 5f, "left")]   // ... and +z is then on the left
    [InlineData(90f, 10f, 0f, -5f, "right")]
    [InlineData(-90f, -10f, 0f, 5f, "right")]
    public void TheCameraSeesTheWorldAsThePlayerDoes(float yaw, float x, float y, float z, string where)
    {
        var (pos, target, up) = RaylibFrame.Camera(Vector3.Zero, Rotation.Euler(0, yaw, 0));
        // OpenGL view space, as raylib builds it: x right, y up, looking down -z.
        var view = Matrix4x4.CreateLookAt(pos, target, up);
        // With yaw 0, the point (0, 0, 10) becomes (0, 0, -10) in raylib's frame and so lies in
        // front, where view z is negative.
        var p = Vector3.Transform(RaylibFrame.ToRaylib(new Vector3(x, y, z)), view);
        switch (where)
        {
            // Straight ahead allows a small error in x and y, as the sine and cosine of 90 degrees
            // are not exact in floats.
            case "ahead": Assert.True(p.Z < 0 && MathF.Abs(p.X) < 1e-3f && MathF.Abs(p.Y) < 1e-3f, $"{p}"); break;
            case "behind": Assert.True(p.Z > 0, $"{p}"); break;
            case "right": Assert.True(p.Z < 0 && p.X > 0, $"{p}"); break;
            case "left": Assert.True(p.Z < 0 && p.X < 0, $"{p}"); break;
            case "up": Assert.True(p.Z < 0 && p.Y > 0, $"{p}"); break;
        }
    }

    [Fact]
    public void ModelMatricesUseRaylibsLayout()
    {
        // raylib keeps the translation in the fourth column, as its own MatrixTranslate does.
        var m = RaylibFrame.ModelToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        // Only z changes sign, so a move of (1, 2, 3) becomes (1, 2, -3).
        Assert.Equal(Raylib_cs.Raymath.MatrixTranslate(1, 2, -3), m);
        var turned = RaylibFrame.ModelToRaylib(Matrix4x4.CreateFromQuaternion(Rotation.Euler(0, 90, 0)));
        // Flipping z reverses turns about y: +90 degrees in the game is -90 degrees in raylib.
        var expected = Raylib_cs.Raymath.MatrixRotateY(-MathF.PI / 2);
        // Walks the 4 by 4 cells by row and column; index 6 is row 1, column 2. The last argument
        // compares to 4 decimals.
        for (int i = 0; i < 16; i++)
            Assert.Equal(expected[i / 4, i % 4], turned[i / 4, i % 4], 4);
    }

    [Fact]
    public void WorldMatricesMatchTheTransformHierarchy()
    {
        using var world = new World();
        var root = world.CreateObject("root");
        root.transform.localPosition = new Vector3(1, 2, 3);
        root.transform.localRotation = Rotation.Euler(10, 40, -20);
        root.transform.localScale = new Vector3(2, 1, 0.5f);
        var child = world.CreateObject("child");
        // False keeps the local values as they are instead of preserving the world position.
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(-1, 0.5f, 2);
        child.transform.localRotation = Rotation.Euler(0, -70, 30);
        // Uneven scales under a turned parent produce shear, which a single position, rotation and
        // scale cannot hold, so WorldMatrix must combine the whole chain.
        child.transform.localScale = new Vector3(1, 3, 1);
        var m = RaylibFrame.WorldMatrix(child.transform);
        // The origin checks the translation alone; the other points also bring in rotation and
        // scale.
        foreach (var local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -2, 5) })
            Near(child.transform.TransformPoint(local), Vector3.Transform(local, m));
    }
}
