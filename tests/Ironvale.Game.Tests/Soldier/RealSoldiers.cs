using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using System.Numerics;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>Match worlds that play with the real soldier: its registry rows, the touch HUD, and the soldiers' copies.</summary>
public static class RealSoldiers
{
    /// <summary>The level with the real soldiers, projectiles and ragdolls in its registry, and the touch HUD.</summary>
    public static void Use(World w)
    {
        var manager = Manager(w);
        var rows = manager.prefabPathCollection!.prefabs;
        rows.RemoveAll(r => r.name is "Player" or "PlayerRagdoll");
        rows.AddRange(SoldierContent.RegistryRows());
        if (manager.playerHUD != null) manager.playerHUD.gameObject.SetActive(false);
        var hud = PlayerHUDLayout.Build(w);
        hud.gameObject.SetActive(false);
        manager.playerHUD = hud;
    }

    /// <summary>A started match of <paramref name="nicks"/>, each with the real soldier spawned and armed.</summary>
    public static List<World> ArmedMatch(MatchFixture f, params string[] nicks)
    {
        SoldierContent.Register(f.Content);
        var worlds = f.StartedMatch(nicks: nicks);
        foreach (var w in worlds) Use(w);
        foreach (var w in worlds) f.Spawn(w);
        f.StepUntil(() => worlds.All(w => Mine(w).CurrentWeapon != null), "everyone armed");
        return worlds;
    }

    public static PlayerController Mine(World w) => OwnSoldier(w)!.PlayerController!;

    /// <summary>The copy of <paramref name="whose"/> soldier on <paramref name="where"/>'s client.</summary>
    public static PlayerController CopyOf(World where, World whose)
        => where.FindObjectsOfType<NetworkPlayer>().Single(p => p.networkView!.OwnerActorNr == Actor(whose)).PlayerController!;

    /// <summary>Puts the participant's own soldier at a place and heading, looking level; its copies follow by the stream.</summary>
    public static void Place(World w, Vector3 at, float yaw) => w.Run(() =>
    {
        var pc = Mine(w);
        pc.transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        pc.Camera!.transform.localRotation = Quaternion.Identity;
    });
}
