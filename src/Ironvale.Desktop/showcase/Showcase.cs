using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Desktop;

/// <summary>
/// A scene without a match: a squad of both teams on the desert map, walking, running, crouching,
/// lying and firing, seen through one soldier's eyes with the rifle in hand. For pictures of the
/// soldiers and for the render benchmark.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";

    public static void Register(GameContent content)
    {
        content.RegisterScene(SceneName, Build);
    }

    private static void Build(World world)
    {
        var map = Maps.Get("DesertLevel") ?? Maps.All[0];
        map.Build(world);
        var view = map.SoldierView;
        var forward = Vector3.Normalize(new Vector3(Vector3.Transform(Vector3.UnitZ, view.rotation).X, 0f, Vector3.Transform(Vector3.UnitZ, view.rotation).Z));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        float yaw = MathF.Atan2(forward.X, forward.Z) * Rotation.Rad2Deg;
        var feet = new Vector3(view.position.X, 0f, view.position.Z);
        Viewer(world, Ground(world, feet), yaw);
        Squad(world, feet + forward * 1.5f, forward, right, yaw);
        // A fallen soldier of the red team, toppling over as a ragdoll does.
        world.Instantiate(SoldierContent.RagdollPath(2), Ground(world, feet + forward * 4.2f + right * 0.4f), Rotation.Euler(0f, yaw + 200f, 0f));
    }

    /// <summary>Ten soldiers spread out in front of <paramref name="origin"/> along <paramref name="forward"/>.</summary>
    public static void Squad(World world, Vector3 origin, Vector3 forward, Vector3 right, float yaw)
    {
        // (across, ahead, team, weapon, move, stance, turn, firing)
        var rows = new (float X, float Z, int Team, int Weapon, Vector2 Move, FigureStance Stance, float Turn, bool Fire)[]
        {
            (-1.8f, 4.5f, 2, 3, new Vector2(0f, 0.5f), FigureStance.Standing, 160f, false),
            (1.6f, 5.5f, 2, 4, Vector2.Zero, FigureStance.Standing, 200f, true),
            (-3.6f, 8f, 2, 6, Vector2.Zero, FigureStance.Crouching, 150f, true),
            (3.8f, 9f, 2, 7, Vector2.Zero, FigureStance.Prone, 195f, true),
            (0.4f, 11f, 2, 5, new Vector2(0f, 1f), FigureStance.Standing, 175f, false),
            (-5.5f, 6.5f, 1, 2, new Vector2(0f, 1f), FigureStance.Standing, 80f, false),
            (5.8f, 12f, 1, 3, Vector2.Zero, FigureStance.Crouching, -70f, true),
            (-2.4f, 14f, 1, 1, new Vector2(0f, 0.4f), FigureStance.Standing, 95f, false),
            (2.5f, 16f, 1, 4, new Vector2(0f, 0.3f), FigureStance.Crouching, -100f, false),
            (-0.8f, 19f, 1, 7, Vector2.Zero, FigureStance.Prone, 60f, false),
        };
        foreach (var r in rows)
        {
            var at = Ground(world, origin + right * r.X + forward * r.Z);
            Soldier(world, r.Team, at, yaw + r.Turn, r.Weapon, r.Move, r.Stance, r.Fire);
        }
    }

    /// <summary>A remote-looking soldier posed through its body's animator, as the network would drive it.</summary>
    public static GameObject Soldier(World world, int team, Vector3 at, float yaw, int weapon, Vector2 move, FigureStance stance, bool firing)
    {
        var go = world.Instantiate(SoldierContent.PlayerPath(team), at, Rotation.Euler(0f, yaw, 0f))!;
        // Set up as someone else's soldier: its body on the default layer, its first-person rig off.
        foreach (var t in go.GetComponentsInChildren<Transform>(true))
            if (t.gameObject.layer == SoldierLayers.LocalBody) t.gameObject.layer = SoldierLayers.Default;
        var holder = go.transform.Find("CameraHolder");
        if (holder != null) holder.gameObject.SetActive(false);
        var actor = go.AddComponent<ShowcaseActor>();
        actor.weapon = weapon;
        actor.move = move;
        actor.stance = stance;
        actor.firing = firing;
        return go;
    }

    private static void Viewer(World world, Vector3 at, float yaw)
    {
        var go = world.Instantiate(SoldierContent.PlayerPath(1), at, Rotation.Euler(0f, yaw, 0f))!;
        var pc = go.GetComponent<PlayerController>()!;
        if (pc.camera != null) pc.camera.transform.localRotation = Rotation.Euler(3f, 0f, 0f);
        // The carbine in hand, idle.
        foreach (var w in pc.weapons)
        {
            var model = w.transform.Find("Model");
            if (model == null) continue;
            bool held = w.weaponID == 3;
            model.gameObject.SetActive(held);
            if (held) w.GetComponent<Ironvale.Platform.Animation.Animator>()?.Play("Idle");
        }
    }

    private static Vector3 Ground(World world, Vector3 at)
    {
        var top = new Vector3(at.X, 60f, at.Z);
        bool hit = false;
        RaycastHit h = default;
        world.Run(() => hit = Physics.Raycast(top, -Vector3.UnitY, out h, 120f));
        return hit ? h.point : new Vector3(at.X, 0f, at.Z);
    }
}
