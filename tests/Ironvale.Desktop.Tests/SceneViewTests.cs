/*
 * Tests which objects of a world end up in the draw lists, where, and in what order, without
 * opening a window. Stage makes a world with one camera, Put adds shapes to it, and
 * SceneView.Build then fills the Opaque and Transparent lists and the Culled count that the tests
 * read. The last test does the same with the program's real first scene.
 */
using System.Numerics;
using Ironvale.Desktop;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop.Tests;

public class SceneViewTests
{
    /// <summary>
    /// The camera stands at height 1 without rotation, so it looks along +z, and it sees at most
    /// 200 units far. The caller owns the world and must dispose it.
    /// </summary>
    private static (World World, Camera Camera) Stage()
    {
        var world = new World();
        var cam = world.CreateObject("cam");
        cam.transform.position = new Vector3(0, 1, 0);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60;
        camera.farClipPlane = 200;
        return (world, camera);
    }

    /// <summary>
    /// The colour is nullable because a default value has to be a constant; null means white.
    /// </summary>
    private static MeshRenderer Put(World world, string name, Vector3 position, PrimitiveShape shape = PrimitiveShape.Cube,
        Color? color = null, int layer = 0)
    {
        var go = world.CreateObject(name);
        go.layer = layer;
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color ?? Color.white;
        return r;
    }

    /// <summary>
    /// The item's matrix is in raylib's layout, with the translation in the fourth column, while
    /// System.Numerics expects it in the fourth row, hence the transpose. The result is in raylib's
    /// frame, with z negated.
    /// </summary>
    private static Vector3 RaylibCentre(DrawItem item) => Vector3.Transform(Vector3.Zero, Matrix4x4.Transpose(item.Model));

    [Fact]
    public void DrawsOnlyActiveEnabledRenderersOnLayersTheCameraSees()
    {
        var (world, camera) = Stage();
        using var _ = world;
        // Clears bit 9 and keeps the other layers, so layer 4 still shows and layer 9 does not.
        camera.cullingMask = ~(1 << 9);
        Put(world, "shown", new Vector3(0, 1, 10), color: Color.red);
        Put(world, "hidden layer", new Vector3(1, 1, 10), layer: 9);
        Put(world, "other layer", new Vector3(-1, 1, 10), color: Color.green, layer: 4);
        Put(world, "disabled", new Vector3(2, 1, 10)).enabled = false;
        Put(world, "inactive", new Vector3(-2, 1, 10)).gameObject.SetActive(false);
        var view = new SceneView();
        view.Build(world, camera);
        // The colours identify the objects; the three others are white and would show up here if
        // they were let through.
        Assert.Equal(new[] { Color.red, Color.green }, view.Opaque.Select(i => i.Color).ToArray());
    }

    /// <summary>
    /// Each case misses the view clearly: 400 is twice the far plane's distance, and a height of 40
    /// at distance 10 is about 76 degrees up, against a field of view of 60.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -5f)]    // behind the camera
    [InlineData(60f, 1f, 10f)]   // far off to the right
    [InlineData(0f, 1f, 400f)]   // past the far plane
    [InlineData(0f, 40f, 10f)]   // high above the view
    public void ObjectsOutsideTheViewAreCulled(float x, float y, float z)
    {
        var (world, camera) = Stage();
        using var _ = world;
        Put(world, "out", new Vector3(x, y, z));
        var view = new SceneView();
        view.Build(world, camera);
        Assert.Empty(view.Opaque);
        // The count shows that the object was considered and rejected, not merely missed.
        Assert.Equal(1, view.Culled);
    }

    [Fact]
    public void ALargeObjectReachingIntoTheViewIsKept()
    {
        var (world, camera) = Stage();
        using var _ = world;
        // Centred behind the camera, but 100 m long: its front end is in view.
        Put(world, "long wall", new Vector3(0, 0, -10)).size = new Vector3(1, 1, 100);
        var view = new SceneView();
        view.Build(world, camera);
        Assert.Single(view.Opaque);
    }

    [Fact]
    public void PlacesMeshesWhereTheTransformsPutThem()
    {
        var (world, camera) = Stage();
        using var _ = world;
        var parent = world.CreateObject("parent");
        parent.transform.position = new Vector3(2, 0, 10);
        parent.transform.rotation = Rotation.Euler(0, 90, 0);
        var r = Put(world, "child", Vector3.Zero);
        r.transform.SetParent(parent.transform, false);
        r.transform.localPosition = new Vector3(0, 0, 1);
        r.offset = new Vector3(0, 0.5f, 0);
        r.size = new Vector3(2, 1, 1);
        var view = new SceneView();
        view.Build(world, camera);
        var item = Assert.Single(view.Opaque);
        // The child sits 1 m along the parent's forward (+x after the turn), raised by its offset.
        var centre = RaylibCentre(item);
        // The parent at (2, 0, 10) plus 1 along +x plus 0.5 up gives (3, 0.5, 10) in the game's
        // frame.
        Assert.True(Vector3.Distance(RaylibFrame.ToRaylib(new Vector3(3, 0.5f, 10)), centre) < 1e-4f, $"{centre}");
        // Its 2 m width runs along the parent's right, which is world -z: raylib +z.
        var edge = Vector3.Transform(new Vector3(0.5f, 0, 0), Matrix4x4.Transpose(item.Model));
        Assert.True(Vector3.Distance(centre + new Vector3(0, 0, 1), edge) < 1e-4f, $"{edge}");
    }

    [Fact]
    public void CapsulesAreABodyAndTwoCaps()
    {
        var (world, camera) = Stage();
        using var _ = world;
        var r = Put(world, "capsule", new Vector3(0, 1, 10), PrimitiveShape.Capsule);
        r.size = new Vector3(1, 3, 1);
        var view = new SceneView();
        view.Build(world, camera);
        Assert.Equal(new[] { MeshKind.Cylinder, MeshKind.Sphere, MeshKind.Sphere }, view.Opaque.Select(i => i.Mesh).ToArray());
        var caps = view.Opaque.Where(i => i.Mesh == MeshKind.Sphere).Select(i => RaylibCentre(i).Y).OrderBy(y => y).ToArray();
        // The capsule is 3 high around y = 1 and its caps have a radius of 0.5, so their centres
        // lie 1.5 - 0.5 = 1 below and above: at 0 and 2.
        Assert.Equal(new[] { 0f, 2f }, caps.Select(y => MathF.Round(y, 4)).ToArray());
    }

    [Fact]
    public void SeeThroughItemsAreDrawnLastFarthestFirst()
    {
        var (world, camera) = Stage();
        using var _ = world;
        // An alpha below 1 puts an item in the Transparent list. The near one is added first, so
        // the expected order can only come from sorting.
        Put(world, "near glass", new Vector3(0, 1, 5), color: new Color(1, 0, 0, 0.5f));
        Put(world, "solid", new Vector3(0, 1, 8));
        Put(world, "far glass", new Vector3(0, 1, 20), color: new Color(0, 0, 1, 0.5f));
        var view = new SceneView();
        view.Build(world, camera);
        Assert.Single(view.Opaque);
        // The red channel tells them apart: 0 is the far blue glass, 1 the near red one. Blending
        // needs the farther one drawn first.
        Assert.Equal(new[] { 0f, 1f }, view.Transparent.Select(i => i.Color.r).ToArray());
    }

    [Fact]
    public void TheFirstSceneShowsAWorldThroughItsCamera()
    {
        using var world = new World(ClientContent.Create());
        world.LoadSceneImmediate(ClientContent.FirstScene);
        // One frame runs before the camera is read, so the scene is checked as it stands after a
        // step.
        world.Step(1f / 60f);
        var camera = world.ActiveCamera;
        Assert.NotNull(camera);
        Assert.Contains(world.FindObjectsOfType<Light>(), l => l.type == LightType.Directional);
        Assert.True(world.RenderSettings.fog);
        var view = new SceneView();
        view.Build(world, camera!);
        Assert.NotEmpty(view.Opaque);
        Assert.False(world.Log.Contains("", LogLevel.Error), string.Join("\n", world.Log.Entries.Select(e => e.Message)));
    }
}
