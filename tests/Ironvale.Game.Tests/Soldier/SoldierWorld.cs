using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using System.Numerics;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>
/// One participant's level, offline: a floor, the network game manager with the HUD and the registry,
/// a player handler, and the soldier templates. Offline every view is the local participant's.
/// </summary>
public sealed class SoldierWorld : IDisposable
{
    public const float Dt = 0.02f;
    public const string HandlerPath = "net/NetworkPlayerHandler";
    public readonly World world;
    public readonly NetworkGameManager manager;
    public readonly PlayerHUD hud;
    public readonly GameObject inspector;
    public NetworkPlayerHandler handler = null!;

    public static GameContent NewContent()
    {
        var content = new GameContent();
        SoldierContent.Register(content);
        content.RegisterTemplate(HandlerPath, go =>
        {
            go.AddComponent<NetworkView>();
            var h = go.AddComponent<NetworkPlayerHandler>();
            h.deathcamPrefab = go.world.Content.LoadTemplate(SoldierContent.DeathCameraPath);
        });
        return content;
    }

    public static PrefabPathCollection Registry()
    {
        var registry = new PrefabPathCollection(SoldierContent.RegistryRows());
        registry.prefabs.Add(new PrefabData("NetworkPlayerHandler", HandlerPath, HandlerPath, HandlerPath));
        return registry;
    }

    /// <summary>Builds the level objects into <paramref name="w"/>; the rules object only when asked.</summary>
    public static (NetworkGameManager Manager, PlayerHUD Hud, GameObject Inspector) BuildLevel(World w, bool floor = true)
    {
        NetworkGameManager m = null!;
        PlayerHUD h = null!;
        GameObject insp = null!;
        w.Run(() =>
        {
            if (floor)
            {
                var ground = new GameObject(w, "Floor");
                ground.transform.position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            }
            insp = new GameObject(w, "Inspector");
            insp.AddComponent<Camera>();
            h = PlayerHUDLayout.Build(w);
            var go = new GameObject(w, "NetworkGameManager");
            m = go.AddComponent<NetworkGameManager>();
            m.prefabPathCollection = Registry();
            m.playerHUD = h;
            m.inspectorCamera = insp;
        });
        return (m, h, insp);
    }

    public SoldierWorld(int primary = 3, bool floor = true, Action<World>? beforeStart = null, string? upgrades = null)
    {
        world = new World(NewContent(), seed: 7, name: "solo");
        world.Settings.SetInt("PrimaryWeapon", primary);
        if (upgrades != null)
            for (int id = 1; id <= 7; id++) world.Settings.SetString(Weapon.UpgradeKey(id), upgrades);
        (manager, hud, inspector) = BuildLevel(world, floor);
        beforeStart?.Invoke(world);
        world.Step(Dt);
        handler = world.FindObjectOfType<NetworkPlayerHandler>()!;
        world.Run(() => handler.Init(1));
    }

    public PlayerController Spawn(Vector3 at, float yaw = 0f, int team = 1)
        => world.Run(() =>
        {
            var go = Network.Instantiate(SoldierContent.PlayerPath(team), at, Rotation.Euler(0, yaw, 0))!;
            // As the handler's spawn does: HUD on, inspector off.
            manager.EnablePlayerHUD(true);
            manager.EnableInspectorCamera(false);
            return go.GetComponent<PlayerController>()!;
        });

    /// <summary>A soldier that has drawn its primary weapon.</summary>
    public PlayerController SpawnReady(Vector3 at, float yaw = 0f)
    {
        var pc = Spawn(at, yaw);
        StepUntil(() => pc.CurrentWeapon != null, "primary drawn");
        Step(2);
        return pc;
    }

    /// <summary>
    /// Another participant's soldier as this client holds it: a body driven only by its animator's parameters
    /// (as the network drives them), the weapon in its hands, its hit zones on the default layer.
    /// </summary>
    public PlayerController Remote(Vector3 at, float yaw = 0f, BodyStance? stance = null, int team = 2, int weapon = 3)
    {
        var pc = world.Run(() =>
        {
            var go = world.Instantiate(SoldierContent.PlayerPath(team), at, Rotation.Euler(0, yaw, 0))!;
            foreach (var t in go.GetComponentsInChildren<Transform>(true))
                if (t.gameObject.layer == SoldierLayers.LocalBody) t.gameObject.layer = SoldierLayers.Default;
            go.transform.Find("CameraHolder")!.gameObject.SetActive(false);
            // Offline every view is ours: keep the replication from taking this body for the local soldier.
            go.GetComponent<NetworkPlayer>()!.enabled = false;
            var p = go.GetComponent<PlayerController>()!;
            p.TPSController!.Init(false);
            p.TPSController.SelectWeapon(weapon);
            return p;
        });
        if (stance is { } st) SetStance(pc, st);
        Step();
        return pc;
    }

    /// <summary>Sets a remote body's stance parameters, as its owner's stream would.</summary>
    public void SetStance(PlayerController pc, BodyStance stance) => world.Run(() =>
    {
        var tps = pc.TPSController!;
        if (stance.Lie > 0.5f) tps.UpdateProneParam(true);
        else if (stance.Crouch > 0.5f) tps.UpdateCrouchParam(true);
        else
        {
            tps.UpdateCrouchParam(false);
            tps.UpdateProneParam(false);
        }
    });

    /// <summary>The world position of one of a soldier's hit zones.</summary>
    public static Transform Zone(PlayerController pc, HitZone zone) => pc.bodyPose!.zones.Single(z => z.zone == zone).transform;

    /// <summary>Turns the soldier's body and camera so that the crosshair lies on <paramref name="point"/>.</summary>
    public void AimAt(PlayerController pc, Vector3 point) => world.Run(() =>
    {
        var eye = pc.Camera!.transform.position;
        var to = point - eye;
        float yaw = MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg;
        float pitch = -MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotation.Rad2Deg;
        pc.transform.rotation = Rotation.Euler(0, yaw, 0);
        pc.Camera.transform.localRotation = Rotation.Euler(pitch, 0, 0);
    });

    /// <summary>Presses and holds the fire button, as its touch control does.</summary>
    public void HoldFire() => Press(h => { h.BtnFireState(true); h.BtnFire(); });

    public void ReleaseFire() => Press(h => h.BtnFireState(false));

    /// <summary>Presses a HUD button, as its control would during a frame.</summary>
    public void Press(Action<PlayerHUD> button) => world.Run(() => button(hud));

    public InputSystem Input => world.GetSystem<InputSystem>();

    public void Step(int frames = 1, float dt = Dt) => world.Step(dt, frames);

    public void StepUntil(Func<bool> condition, string what, int maxFrames = 1000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            world.Step(Dt);
        }
        Assert.Fail("Timed out waiting for: " + what);
    }

    public float Time => world.Clock.time;

    public void Dispose() => world.Dispose();
}
