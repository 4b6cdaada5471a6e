using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Levels;

/// <summary>A team deathmatch on a real map: two participants on the in-memory network in front of the room service.</summary>
public class LevelMatchTests
{
    /// <summary>
    /// Two places on the map, found from its geometry alone: a blue spawn marker and a clear spot a few
    /// metres along its view with nothing between the two soldiers' chests.
    /// </summary>
    private static (Vector3 Shooter, Vector3 Target) FacingSpots(GameMap map)
    {
        // A throwaway world that holds nothing but the map, so a ray can't hit a soldier; only the
        // two positions leave it.
        using var world = new World(name: map.Name);
        map.Build(world);
        var physics = world.GetSystem<PhysicsWorld>();
        var chest = new Vector3(0, 1.2f, 0);
        // Tries 8, 10, 12, 14 and 16 metres ahead of each blue marker and returns the first pair
        // that passes every check.
        foreach (var s in map.SpawnPoints.Where(s => s.team == GameMap.BlueTeam))
            for (float d = 8f; d <= 16f; d += 2f)
            {
                var spot = s.position + Vector3.Transform(Vector3.UnitZ, s.rotation) * d;
                // The ray starts 1.5 metres above the spot and is 2.5 long, so it finds floor down
                // to 1 metre below the marker's level. A normal under 0.9 means a slope steeper
                // than about 26 degrees.
                if (!physics.Raycast(spot + new Vector3(0, 1.5f, 0), -Vector3.UnitY, out var floor, 2.5f) || floor.normal.Y < 0.9f) continue;
                spot = floor.point;
                if (Maps.MapFixture.CapsuleOverlaps(physics, spot).Any()) continue;
                var from = s.position + chest;
                var to = spot + chest;
                // The ray ends at the target's chest, so walls behind it don't rule the pair out.
                if (physics.Raycast(from, Vector3.Normalize(to - from), out _, Vector3.Distance(from, to))) continue;
                return (s.position, spot);
            }
        throw new InvalidOperationException($"no clear line of fire in front of blue's spawn points on {map.Name}");
    }

    /// <summary>
    /// Moves the owner's own soldier in the owner's own world; the copy elsewhere follows over the
    /// network. Yaw is measured from +Z towards +X, so facing along +X gives 90 degrees.
    /// </summary>
    private static void Place(World owner, Vector3 at, Vector3 facing)
    {
        var soldier = OwnSoldier(owner)!;
        var look = facing - at;
        owner.Run(() => soldier.transform.SetPositionAndRotation(at, Rotation.Euler(0, MathF.Atan2(look.X, look.Z) * Rotation.Rad2Deg, 0)));
    }

    /// <summary>Turns the soldier and its camera onto <paramref name="target"/>, as the look stick would.</summary>
    private static void Aim(PlayerController me, Vector3 target)
    {
        var cam = me.Camera!.transform;
        var to = target - cam.position;
        me.transform.rotation = Rotation.Euler(0, MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg, 0);
        // Pitch goes on the camera alone and is negated, because looking up is a negative angle: a
        // target as far above as it is away gives -45.
        cam.localEulerAngles = new Vector3(-MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotation.Rad2Deg, 0, 0);
    }

    [Fact]
    public void Both_soldiers_spawn_on_a_real_map_and_one_shoots_the_other()
    {
        const string level = "DesertLevel";
        var map = Brennic.Ironvale.Maps.ForScene(level)!;
        var (shooterSpot, targetSpot) = FacingSpots(map);

        using var f = new MatchFixture();
        LevelScenes.Register(f.Content);
        var anna = f.Host("anna", 2, level: level);
        var ben = f.Join("ben");
        var worlds = new List<World> { anna, ben };
        f.StepUntil(() => worlds.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress), "the match started everywhere");
        f.StepUntil(() => TeamsSettled(worlds), "teams known everywhere");
        Assert.All(worlds, w => Assert.IsType<GameModeTDM>(RulesOf(w)));
        Assert.Equal((1, 2), (OwnHandler(anna)!.Team, OwnHandler(ben)!.Team));

        f.Spawn(anna);
        f.Spawn(ben);
        // Each soldier starts in its own team's area of the map.
        foreach (var (w, team) in new[] { (anna, 1), (ben, 2) })
        {
            var at = OwnSoldier(w)!.transform.position;
            Assert.Contains(map.SpawnPoints, s => s.team == team
                && MathF.Abs(at.X - s.position.X) <= s.radius + 0.1f && MathF.Abs(at.Z - s.position.Z) <= s.radius + 0.1f);
        }
        var annaSoldier = OwnSoldier(anna)!.PlayerController!;
        var benSoldier = OwnSoldier(ben)!.PlayerController!;
        f.StepUntil(() => annaSoldier.CurrentWeapon != null && benSoldier.CurrentWeapon != null, "both armed");

        // Face to face in the open, so the fight does not depend on who spawned where.
        Place(anna, shooterSpot, targetSpot);
        Place(ben, targetSpot, shooterSpot);
        var benOnAnna = anna.FindObjectsOfType<NetworkPlayer>().Single(p => p.networkView!.OwnerActorNr == Actor(ben));
        f.StepUntil(() => Vector3.Distance(benOnAnna.transform.position, targetSpot) < 0.3f, "ben's copy at his place");

        var hud = Manager(anna).PlayerHUD!;
        float nextShot = 0f;
        f.StepUntil(() =>
        {
            if (benSoldier == null) return true;
            anna.Run(() =>
            {
                hud.BtnFireState(false);
                Aim(annaSoldier, benOnAnna.transform.position + new Vector3(0, 1.2f, 0));
                if (anna.Clock.time < nextShot) return;
                nextShot = anna.Clock.time + 0.4f;
                hud.BtnFireState(true);
                hud.BtnFire();
            });
            return false;
        }, "anna shoots ben dead", 30f);

        Assert.True(annaSoldier.CurrentWeapon!.GetMagazineSize() > annaSoldier.CurrentWeapon.Magazine);
        f.StepUntil(() => worlds.All(w => HandlerOf(w, ben).DeathCount == 1 && HandlerOf(w, anna).KillCount == 1), "the kill counted everywhere");
        f.StepUntil(() => worlds.All(w => RulesOf(w).Team1Score == 1), "the kill scores for blue");
        Assert.All(worlds, w => Assert.Equal(0, RulesOf(w).Team2Score));
        Assert.Equal(100, annaSoldier.Health);
    }
}
