using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Desktop;

/// <summary>
/// A debug picture: a standing, a crouched and a prone soldier seen from the side, each with its hit zones
/// drawn as see-through shapes over the figure, so that anyone can check that zones and body agree.
/// </summary>
public static class HitZoneShowcase
{
    public const string SceneName = "HitZones";

    public static void Register(GameContent content) => content.RegisterScene(SceneName, Build);

    private static void Build(World world)
    {
        var floor = new GameObject(world, "Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var ground = floor.AddComponent<MeshRenderer>();
        ground.size = new Vector3(40f, 1f, 40f);
        ground.color = new Color(0.45f, 0.42f, 0.34f);
        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = Rotation.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>();

        // Side by side, facing +x, seen from -z a little above.
        Posed(world, new Vector3(-1.6f, 0f, 0f), FigureStance.Standing);
        Posed(world, new Vector3(0f, 0f, 0f), FigureStance.Crouching);
        Posed(world, new Vector3(1.9f, 0f, 0f), FigureStance.Prone);

        var eye = new GameObject(world, "HitZoneCamera");
        eye.transform.position = new Vector3(0.3f, 1.5f, -4.6f);
        eye.transform.rotation = Rotation.Euler(12f, 0f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.depth = 10;
        camera.fieldOfView = 50f;
    }

    private static void Posed(World world, Vector3 at, FigureStance stance)
    {
        var soldier = Showcase.Soldier(world, 2, at, 90f, 3, Vector2.Zero, stance, false);
        var overlay = soldier.AddComponent<HitZoneOverlay>();
        overlay.pose = soldier.GetComponentInChildren<BodyPose>();
    }
}
