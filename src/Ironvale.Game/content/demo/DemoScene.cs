/*
 * Builds a complete street scene into the world it is given: fog and ambient settings first, then
 * a sun, a camera, and three layers of primitive shapes for the land, the buildings and the
 * defences. The three layer methods share one DemoKit, which makes the groups, shapes and props
 * and supplies the jitter. Positions are written out by hand, with the street running along z from
 * the camera at z -16 to the church at z 78, so moving one item leaves its neighbours where they
 * are.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>
/// A Normandy village street in the late afternoon, built from primitive shapes: the scene the desktop
/// window opens on until the start-up scene exists, and a fixed scene for renderer checks.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "DemoScene";

    public static void Register(GameContent content) => content.RegisterScene(SceneName, Build);

    /// <summary>
    /// FrontendScenes.Backdrop calls this directly for its screens too, so a change to the light,
    /// camera or street also shows behind the start-up, menu and report.
    /// </summary>
    public static void Build(World world)
    {
        var kit = new DemoKit(world, 1944);
        var look = world.RenderSettings;
        look.skyColor = new Color(0.47f, 0.6f, 0.77f);
        look.fogColor = new Color(0.82f, 0.74f, 0.62f);
        look.ambientLight = new Color(0.47f, 0.47f, 0.55f);
        look.fog = true;
        look.fogStartDistance = 25f;
        look.fogEndDistance = 200f;

        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = Rotation.LookRotation(new Vector3(-0.55f, -0.5f, 0.67f));
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.84f, 0.62f);
        light.intensity = 1.1f;

        // MenuLayout.BuildSoldier looks this object up by the name "Main Camera" to hang the
        // menu's soldier on it, so renaming it here leaves the soldier without a parent.
        var camera = new GameObject(world, "Main Camera") { tag = "MainCamera" };
        camera.transform.position = new Vector3(-0.6f, 1.7f, -16f);
        camera.transform.LookAt(new Vector3(1.2f, 3.2f, 30f));
        var cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.1f;
        // The far corner of the 800-unit ground, at (400, 400), is about 577 units from the
        // camera, so 600 keeps the edge of the land from being cut off.
        cam.farClipPlane = 600f;
        camera.AddComponent<DemoCameraDrift>();

        BuildLand(kit);
        BuildVillage(kit);
        BuildDefences(kit);
    }

    private static void BuildLand(DemoKit kit)
    {
        var land = kit.Group("Land", Vector3.Zero).transform;
        kit.Shape(land, "Ground", PrimitiveShape.Plane, Vector3.Zero, new Vector3(800, 0, 800), new Color(0.4f, 0.42f, 0.25f));
        // The flat layers are kept apart by height alone: ground 0, fields 0.01, verges 0.015,
        // road 0.02, ruts 0.03, puddles 0.035. Two layers at equal height would flicker where they
        // overlap, so a new strip needs a height of its own.
        kit.Shape(land, "Road", PrimitiveShape.Plane, new Vector3(0, 0.02f, 40), new Vector3(7, 0, 170), new Color(0.5f, 0.43f, 0.32f));
        kit.Shape(land, "Verge", PrimitiveShape.Plane, new Vector3(-4.6f, 0.015f, 40), new Vector3(2.4f, 0, 170), new Color(0.44f, 0.4f, 0.27f));
        kit.Shape(land, "Verge", PrimitiveShape.Plane, new Vector3(4.6f, 0.015f, 40), new Vector3(2.4f, 0, 170), new Color(0.44f, 0.4f, 0.27f));
        foreach (float x in new[] { -1.1f, 1.1f })
            kit.Shape(land, "Rut", PrimitiveShape.Plane, new Vector3(x, 0.03f, 40), new Vector3(0.55f, 0, 170), new Color(0.43f, 0.37f, 0.28f));
        kit.Shape(land, "Puddle", PrimitiveShape.Cylinder, new Vector3(1.3f, 0.035f, -4), new Vector3(1.6f, 0.01f, 2.4f), new Color(0.36f, 0.36f, 0.36f));
        kit.Shape(land, "Puddle", PrimitiveShape.Cylinder, new Vector3(-0.8f, 0.035f, 19), new Vector3(1.2f, 0.01f, 1.8f), new Color(0.36f, 0.36f, 0.36f));
        for (int i = 0; i < 9; i++)
        {
            // x is kept in a local because the side test and the shift must use the same jittered
            // value. Before jitter, i = 0 gives -16 and lands at -38, and i = 3 gives 0.5 and
            // lands at 22.5, so the fields stay clear of the street.
            float x = -16 + i * 5.5f + kit.Jitter(2);
            kit.Shape(land, "Field", PrimitiveShape.Plane, new Vector3(x < 0 ? x - 22 : x + 22, 0.01f, 90 + kit.Jitter(30)),
                new Vector3(18 + kit.Jitter(4), 0, 40 + kit.Jitter(10)), kit.Vary(new Color(0.52f, 0.48f, 0.27f), 0.1f));
        }
        for (int i = 0; i < 7; i++)
        {
            // Centres run from -240 to 240 in steps of 80 while a hill is about 160 wide, so
            // neighbours overlap into one ridge. The centre sits 6 below ground: a height of 50
            // leaves a crest at about 19.
            float x = -240 + i * 80 + kit.Jitter(20);
            kit.Shape(land, "Hill", PrimitiveShape.Sphere, new Vector3(x, -6, 300 + kit.Jitter(40)),
                new Vector3(160 + kit.Jitter(40), 50 + kit.Jitter(20), 90), kit.Vary(new Color(0.36f, 0.42f, 0.28f), 0.08f));
        }
        for (int i = 0; i < 8; i++)
        {
            kit.Poplar(new Vector3(-6.2f, 0, 48 + i * 9 + kit.Jitter(1.5f)), 9 + kit.Jitter(2));
            kit.Poplar(new Vector3(6.2f, 0, 52 + i * 9 + kit.Jitter(1.5f)), 9 + kit.Jitter(2));
        }
        var oaks = new[] { new Vector3(-22, 0, 6), new Vector3(-20, 0, 30), new Vector3(21, 0, -2), new Vector3(24, 0, 24), new Vector3(-30, 0, 55), new Vector3(28, 0, 60) };
        foreach (var p in oaks) kit.Oak(p, 6 + kit.Jitter(1.5f));
        for (int i = 0; i < 6; i++)
        {
            var pole = kit.Group("TelegraphPole", new Vector3(8.6f, 0, -10 + i * 16));
            kit.Shape(pole.transform, "Pole", PrimitiveShape.Cylinder, new Vector3(0, 3.5f, 0), new Vector3(0.22f, 7, 0.22f), new Color(0.3f, 0.24f, 0.18f));
            kit.Box(pole.transform, "Arm", new Vector3(0, 6.6f, 0), new Vector3(1.6f, 0.12f, 0.12f), new Color(0.3f, 0.24f, 0.18f));
        }
    }

    /// <summary>
    /// A building's position is its middle and its front is the -z side when it is not turned. That
    /// is why -90 faces the street from the left, 90 from the right, and the church at 0 faces the
    /// camera.
    /// </summary>
    private static void BuildVillage(DemoKit kit)
    {
        var cream = new Color(0.78f, 0.72f, 0.6f);
        var ochre = new Color(0.74f, 0.6f, 0.42f);
        var stone = new Color(0.62f, 0.6f, 0.55f);
        var pale = new Color(0.8f, 0.78f, 0.72f);
        var slate = new Color(0.3f, 0.31f, 0.34f);
        var tile = new Color(0.55f, 0.27f, 0.18f);
        var darkTile = new Color(0.42f, 0.22f, 0.16f);

        // Left side of the street: fronts face +x.
        kit.House("House", new Vector3(-10.5f, 0, -2), -90, 9, 7, 5.5f, cream, tile);
        kit.Ruin("Ruin", new Vector3(-10.5f, 0, 10), -90, 8, 7, ochre);
        kit.House("House", new Vector3(-11f, 0, 21), -90, 8, 7.5f, 6.5f, ochre, slate);
        kit.House("House", new Vector3(-10.5f, 0, 33), -90, 10, 7, 5f, stone, darkTile);
        kit.House("Barn", new Vector3(-13f, 0, 46), -90, 12, 9, 5f, new Color(0.55f, 0.42f, 0.3f), slate, chimney: false);

        // Right side: fronts face -x.
        kit.House("House", new Vector3(10.5f, 0, -6), 90, 8, 7, 5f, new Color(0.7f, 0.62f, 0.5f), tile);
        kit.House("House", new Vector3(11f, 0, 6), 90, 10, 8, 6.5f, pale, slate);
        kit.Ruin("Ruin", new Vector3(10.5f, 0, 18), 90, 9, 7, cream);
        kit.House("House", new Vector3(10.5f, 0, 30), 90, 9, 7, 5.5f, ochre, tile);

        // The church closes the street.
        var church = kit.House("Church", new Vector3(0, 0, 78), 0, 11, 20, 9f, new Color(0.7f, 0.67f, 0.6f), slate, chimney: false);
        // The tower is a child of the church, so its offset is relative to the nave: 12 in front
        // of the middle and 5 deep, it reaches back to -9.5 and bites 0.5 into a nave that ends at
        // -10, leaving no gap.
        var tower = kit.Group("Tower", new Vector3(0, 0, -12), 0, church.transform).transform;
        kit.Box(tower, "Tower", new Vector3(0, 10, 0), new Vector3(5, 20, 5), new Color(0.68f, 0.65f, 0.58f));
        // The tower's front face is at z -2.5; the opening spans -2.57 to -2.47, so it stands just
        // proud of the wall and does not share its plane.
        kit.Box(tower, "Belfry", new Vector3(0, 17.5f, -2.52f), new Vector3(1.4f, 2.6f, 0.1f), new Color(0.1f, 0.1f, 0.11f));
        kit.Shape(tower, "Spire", PrimitiveShape.Cone, new Vector3(0, 24.5f, 0), new Vector3(5.6f, 9, 5.6f), slate);

        // The walls close gaps between plots: this one stands at z 4.2, between the house at -2
        // and the ruin at 10. If a building moves, its wall has to be moved by hand.
        kit.StoneWall("Wall", new Vector3(-6.2f, 0, 4.2f), 90, 6, 1.1f);
        kit.StoneWall("Wall", new Vector3(-6.2f, 0, 27.5f), 90, 5, 1.0f);
        kit.StoneWall("Wall", new Vector3(6.3f, 0, 12f), 90, 7, 1.2f);
        kit.StoneWall("Wall", new Vector3(6.2f, 0, 36f), 90, 8, 1.0f);
    }

    private static void BuildDefences(DemoKit kit)
    {
        // A machine-gun nest covering the street, seen from behind.
        var nest = kit.SandbagArc("MgNest", new Vector3(-2.2f, 0, -6.5f), 180, 2.2f, 150, 4);
        // Nest and gun are both turned 180 degrees, so the turns cancel and the gun points along
        // +z, down the street. The offset is turned only once: 1.5 puts the gun at world z -8.
        var gun = kit.Group("MachineGun", new Vector3(0, 0, 1.5f), 180, nest.transform).transform;
        var steel = new Color(0.18f, 0.18f, 0.17f);
        kit.Shape(gun, "Barrel", PrimitiveShape.Cylinder, new Vector3(0, 1.05f, 0.5f), new Vector3(0.09f, 1.3f, 0.09f), steel, new Vector3(90, 0, 0));
        kit.Box(gun, "Receiver", new Vector3(0, 1.05f, -0.25f), new Vector3(0.16f, 0.2f, 0.6f), steel);
        kit.Box(gun, "Stock", new Vector3(0, 1.0f, -0.7f), new Vector3(0.1f, 0.16f, 0.35f), new Color(0.35f, 0.22f, 0.12f));
        kit.Box(gun, "Leg", new Vector3(0.2f, 0.5f, 0.3f), new Vector3(0.05f, 1.1f, 0.05f), steel, new Vector3(15, 0, -12));
        kit.Box(gun, "Leg", new Vector3(-0.2f, 0.5f, 0.3f), new Vector3(0.05f, 1.1f, 0.05f), steel, new Vector3(15, 0, 12));
        kit.AmmoBox(new Vector3(0.9f, 0, -0.4f), 20, nest.transform);
        kit.AmmoBox(new Vector3(1.0f, 0.32f, -0.35f), 35, nest.transform);

        kit.SandbagArc("Sandbags", new Vector3(3.8f, 0, 22f), 200, 3.0f, 90, 3);

        kit.Crate("Crate", new Vector3(3.6f, 0, -9.5f), 12, 1.1f);
        kit.Crate("Crate", new Vector3(4.9f, 0, -8.8f), -8, 1.0f);
        // Its base is at 1.1, the top of the first crate, so that crate's size and this height
        // have to change together.
        kit.Crate("Crate", new Vector3(4.2f, 1.1f, -9.2f), 30, 0.9f);
        kit.Crate("Crate", new Vector3(5.2f, 0, -6.9f), 44, 0.8f);
        kit.AmmoBox(new Vector3(2.9f, 0, -7.9f), -15);
        kit.Debris(new Vector3(-1.5f, 0, -10.5f), 1.5f, 8, new Color(0.4f, 0.36f, 0.31f));
        kit.Barrel(new Vector3(-4.4f, 0, -11.5f), 0);
        kit.Crate("Crate", new Vector3(-5.2f, 0, -10.4f), 25, 0.9f);
        kit.AmmoBox(new Vector3(-5.2f, 0, 0.5f), 70);
        kit.Crate("Crate", new Vector3(-5.6f, 0, 15.5f), 5, 1.0f);
        kit.Crate("Crate", new Vector3(-5.3f, 0, 16.7f), -20, 0.8f);

        kit.Tank("Tank", new Vector3(2.6f, 0, 13.5f), 18, -40);

        kit.Hedgehog(new Vector3(-2.4f, 0, 27), 15);
        kit.Hedgehog(new Vector3(1.2f, 0, 30), 50);
        kit.Hedgehog(new Vector3(4.6f, 0, 26.5f), -20);
        kit.Hedgehog(new Vector3(-4.2f, 0, 40), 70);

        kit.Barrel(new Vector3(-6.0f, 0, 8.5f), 0);
        kit.Barrel(new Vector3(-5.4f, 0, 9.2f), 0);
        kit.Barrel(new Vector3(-5.2f, 0, 7.6f), 40, lying: true);
        kit.Barrel(new Vector3(6.2f, 0, 20.5f), 0);
        kit.Cart(new Vector3(-3.4f, 0, 33), 160);
        kit.Fence(new Vector3(7.0f, 0, 44), 90, 14);
        kit.Fence(new Vector3(-7.0f, 0, 60), 90, 12);
        foreach (var p in new[] { new Vector3(-6.6f, 0, -5), new Vector3(6.7f, 0, 1.5f), new Vector3(-6.4f, 0, 31), new Vector3(6.8f, 0, 26), new Vector3(-7, 0, 42) })
            kit.Bush(p, 1.2f + kit.Jitter(0.3f));
        kit.Smoke(new Vector3(11f, 2f, 19f), new Vector3(-0.6f, 0, 0.8f), 30);
        kit.Smoke(new Vector3(-14f, 1f, 62f), new Vector3(-0.6f, 0, 0.8f), 22);
        // This heap and the next lie in front of the two ruins and come close to their wall
        // colours, so they have to follow if a ruin is moved or repainted.
        kit.Debris(new Vector3(-5.5f, 0, 11), 1.6f, 18, new Color(0.7f, 0.6f, 0.45f));
        kit.Debris(new Vector3(5.8f, 0, 18), 1.8f, 18, new Color(0.72f, 0.68f, 0.6f));
        kit.Debris(new Vector3(0.5f, 0, 5.5f), 2.2f, 10, new Color(0.45f, 0.4f, 0.34f));

        // Shell craters: dark scorched discs in the road.
        kit.Shape(kit.Group("Crater", new Vector3(-1.5f, 0.03f, 6)).transform, "Scorch", PrimitiveShape.Cylinder, Vector3.Zero,
            new Vector3(2.6f, 0.02f, 2.2f), new Color(0.25f, 0.22f, 0.18f));
        // The disc is 0.02 thick about y 0.03, so its top at 0.04 shows above the road and the
        // ruts.
        kit.Shape(kit.Group("Crater", new Vector3(2.0f, 0.03f, 37)).transform, "Scorch", PrimitiveShape.Cylinder, Vector3.Zero,
            new Vector3(3.0f, 0.02f, 2.6f), new Color(0.27f, 0.23f, 0.19f));
    }
}
