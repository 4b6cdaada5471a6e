using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.FairPlay;

/// <summary>
/// Real soldiers on a wide field over the in-memory network with a chosen one-way latency: the shooter
/// (blue) faces its target (red) 20 m away. It watches every screen's projectiles, so a test can compare
/// the shots that struck the target on the shooter's screen with those its owner took.
/// </summary>
public sealed class ShotRange : IDisposable
{
    public readonly MatchFixture F = new();
    public readonly List<World> All;
    public World Shooter => All[0];
    public World Target => All[1];

    public static readonly Vector3 ShooterAt = new(-10f, 0f, 0f);
    public static readonly Vector3 TargetAt = new(10f, 0f, 0f);

    /// <summary>Shot IDs that struck the target's copy on the shooter's screen, in order.</summary>
    public readonly List<string> HitsOnShootersScreen = new();
    private readonly Dictionary<World, HashSet<Projectile>> seen = new();

    public ShotRange(double latency = 0, int weapon = 3, params string[] nicks)
    {
        if (nicks.Length == 0) nicks = new[] { "anna", "bert" };
        F.Net.Latency = latency;
        SoldierContent.Register(F.Content);
        All = F.StartedMatch(nicks: nicks);
        foreach (var w in All)
        {
            Use(w);
            // A field far wider than any bullet's reach.
            w.Run(() =>
            {
                var field = new GameObject("Field");
                field.transform.position = new Vector3(0f, -0.5f, 0f);
                field.AddComponent<BoxCollider>().size = new Vector3(1400f, 1f, 1400f);
            });
        }
        Shooter.Settings.SetInt("PrimaryWeapon", weapon);
        foreach (var w in All) F.Spawn(w);
        F.StepUntil(() => All.All(w => Mine(w).CurrentWeapon != null), "everyone armed");
        Place(Shooter, ShooterAt, 90f);
        Place(Target, TargetAt, -90f);
        for (int i = 2; i < All.Count; i++) Place(All[i], new Vector3(-10f, 0f, 20f + 5f * i), 90f);
        Step(0.6f + 4 * (float)latency);
    }

    public PlayerController TargetSoldier => Mine(Target);

    /// <summary>The target's own soldier takes a step sideways (along z) at a soldier's running speed, every frame.</summary>
    public float Strafe;

    public void Step(float seconds = Dt)
    {
        for (int i = 0; i < Math.Max(1, (int)MathF.Round(seconds / Dt)); i++)
        {
            if (Strafe != 0f && OwnSoldier(Target) is { } t)
            {
                // Back and forth across 4 m, as a player dodging does.
                float z = t.transform.position.Z;
                if (MathF.Abs(z) > 2f) Strafe = -MathF.Sign(z) * MathF.Abs(Strafe);
                Target.Run(() => t.transform.position += new Vector3(0f, 0f, Strafe * Dt));
            }
            F.Step();
            Watch();
        }
    }

    private void Watch()
    {
        foreach (var w in All)
        {
            if (!seen.TryGetValue(w, out var set)) seen[w] = set = new HashSet<Projectile>();
            foreach (var p in w.FindObjectsOfType<Projectile>())
            {
                if (!set.Add(p) || w != Shooter || p.hitData == null || p.target == null) continue;
                var copy = Shooter.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(n => n.networkView!.OwnerActorNr == Actor(Target));
                if (copy != null && p.target.transform.IsChildOf(copy.transform) && !HitsOnShootersScreen.Contains(p.hitData.damageID))
                    HitsOnShootersScreen.Add(p.hitData.damageID);
            }
        }
    }

    /// <summary>How many projectiles (pellets count one each) this world has shown.</summary>
    public int ProjectilesOn(World w) => seen.TryGetValue(w, out var set) ? set.Count : 0;

    /// <summary>The shooter turns its view onto the target's chest as its own screen shows it.</summary>
    public void AimAtTarget()
    {
        var copy = Shooter.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(n => n.networkView!.OwnerActorNr == Actor(Target))?.PlayerController;
        if (copy == null) return;
        var chest = copy.transform.position + new Vector3(0f, 1.25f, 0f);
        Shooter.Run(() =>
        {
            var pc = Mine(Shooter);
            var to = chest - pc.Camera!.transform.position;
            pc.transform.rotation = Rotation.Euler(0, MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg, 0);
            pc.Camera.transform.localRotation = Rotation.Euler(-MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotation.Rad2Deg, 0, 0);
        });
    }

    /// <summary>Presses fire for one frame, aimed.</summary>
    public void FireOnce()
    {
        AimAtTarget();
        var hud = Manager(Shooter).PlayerHUD!;
        Shooter.Run(() => { hud.BtnFireState(true); hud.BtnFire(); });
        Step();
        Shooter.Run(() => hud.BtnFireState(false));
    }

    /// <summary>Holds fire for <paramref name="seconds"/>, aiming every frame.</summary>
    public void HoldFire(float seconds)
    {
        var hud = Manager(Shooter).PlayerHUD!;
        AimAtTarget();
        Shooter.Run(() => { hud.BtnFireState(true); hud.BtnFire(); });
        for (float t = 0; t < seconds; t += Dt)
        {
            AimAtTarget();
            Step();
        }
        Shooter.Run(() => hud.BtnFireState(false));
    }

    // ---- what a modified client sends ----

    public string ProjectilePath(World of, int weaponID)
    {
        var team = HandlerOf(of, of).Team;
        return Manager(of).PrefabPathCollection!.GetPrefabPath(WeaponTable.Get(weaponID)!.projectileName, team);
    }

    /// <summary>A shot copy as the shooter's handler would send it, with any origin, direction, path and shot ID.</summary>
    public void ForgeCopy(World from, Vector3 origin, Vector3 direction, string shotID, int weaponID = 3, string? path = null, float damageMP = 1f)
    {
        path ??= ProjectilePath(from, weaponID);
        from.Run(() => OwnHandler(from)!.networkView!.RPC("RpcSpawnPrefabWithRPC", RpcTarget.Others, path, origin,
            Rotation.LookRotation(direction), 0f, shotID, damageMP));
    }

    /// <summary>A hit relay to the target's owner for a shot ID, as the shooter's own client sends it.</summary>
    public void ForgeRelay(World from, World to, float damage, string shotID)
        => from.Run(() => OwnHandler(from)!.networkView!.RPC("RpcPlayerHit", C(from).CurrentRoom!.GetPlayer(Actor(to))!, Actor(from), damage, shotID));

    /// <summary>The shooter's eye as every screen places it.</summary>
    public Vector3 ShooterEye => Mine(Shooter).Camera!.transform.position;

    public void Dispose() => F.Dispose();
}
