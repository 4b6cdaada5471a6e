using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Net;

public class NetworkPlayerHandlerTests
{
    /// <summary>
    /// Searches the world on every call, so points destroyed earlier in a test are no longer
    /// returned.
    /// </summary>
    private static SpawnPoint[] Points(OfflineLevel level) => level.World.FindObjectsOfType<SpawnPoint>();

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    public void A_soldier_starts_within_the_square_of_its_spawn_point_at_the_points_height_and_rotation(float radius)
    {
        using var level = new OfflineLevel();
        var point = Points(level).First(p => p.team == 1);
        // With the other points gone the soldier can only use this one, so the offsets below are
        // measured from the right centre.
        foreach (var other in Points(level).Where(p => p != point)) level.World.DestroyImmediate(other.gameObject);
        point.radius = radius;
        point.transform.position = new Vector3(-30f, 1.5f, 4f);
        // Largest offset seen on each axis. At radius 3 both must pass 1.5 after 40 spawns, and if
        // the draws are even over the square the chance that one axis stays below that is 1 in 2
        // to the 40th. At radius 0 both must be exactly 0.
        float spreadX = 0f, spreadZ = 0f;
        for (int i = 0; i < 40; i++)
        {
            level.Run(() => level.Local.SpawnPlayer());
            var soldier = level.Soldier!;
            var offset = soldier.transform.position - point.transform.position;
            // Each axis is bounded separately because the area is a square: a corner at (3, 3) is
            // allowed although it lies about 4.24 from the centre.
            Assert.InRange(MathF.Abs(offset.X), 0f, radius);
            Assert.InRange(MathF.Abs(offset.Z), 0f, radius);
            Assert.Equal(1.5f, soldier.transform.position.Y);
            Assert.True(Quaternion.Dot(point.transform.rotation, soldier.transform.rotation) > 0.9999f);
            spreadX = MathF.Max(spreadX, MathF.Abs(offset.X));
            spreadZ = MathF.Max(spreadZ, MathF.Abs(offset.Z));
            // The soldier must go before the next round of the loop, because SpawnPlayer makes no
            // second one while a soldier exists.
            level.Run(() => level.Local.DestroyPlayer(soldier.networkView));
            level.Step();
        }
        // The square is used, not just its centre.
        Assert.True(radius == 0f ? spreadX == 0f && spreadZ == 0f : spreadX > radius / 2 && spreadZ > radius / 2);
    }

    [Fact]
    public void Spawning_makes_one_soldier_of_the_teams_template_turns_the_hud_on_and_tells_the_rules()
    {
        using var level = new OfflineLevel();
        Assert.Equal(1, level.Local.Team);
        Assert.True(level.Inspector.activeSelf);
        Assert.False(level.Manager.PlayerHUD!.gameObject.activeSelf);
        level.Run(() => level.Local.SpawnPlayer());
        // The second call must have no effect: one soldier in the world and one call to the rules
        // are expected below.
        level.Run(() => level.Local.SpawnPlayer());
        level.Step();
        var soldier = Assert.Single(level.World.FindObjectsOfType<NetworkPlayer>());
        Assert.Equal("SoldierBlue", soldier.name);
        Assert.Same(level.Local, soldier.PlayerHandler);
        Assert.Same(soldier, level.Run(() => level.Local.GetCurrentPlayer()));
        Assert.Equal(1, level.Rules.SpawnedCalls);
        Assert.True(level.Manager.PlayerHUD!.gameObject.activeSelf);
        Assert.False(level.Inspector.activeSelf);
    }

    /// <summary>
    /// Team 2 with the sides switched counts as team 1, so it gets the blue template and starts
    /// near x = -30. The area and the template must come from the same adjusted number, or a
    /// soldier would appear in the wrong uniform.
    /// </summary>
    [Theory]
    [InlineData(2, false, "SoldierRed", 30f)]
    [InlineData(2, true, "SoldierBlue", -30f)]   // sides switched: red starts in blue's area, in blue's uniform
    [InlineData(1, true, "SoldierRed", 30f)]
    public void The_spawn_area_and_template_follow_the_adjusted_team(int team, bool swapped, string template, float x)
    {
        using var level = new OfflineLevel();
        level.Rules.SwapSides = swapped;
        level.Run(() => level.Local.Init(team));
        level.Run(() => level.Local.SpawnPlayer());
        Assert.Equal(template, level.Soldier!.name);
        // The tolerance leaves room for the random offset around the spawn point.
        Assert.Equal(x, level.Soldier.transform.position.X, 2.01f);
    }

    [Fact]
    public void Without_a_spawn_point_of_its_team_nothing_changes()
    {
        using var level = new OfflineLevel();
        // Only the points of team 2 are removed. Those of team 1 remain, which shows that the
        // handler does not fall back to another team's point.
        foreach (var p in Points(level).Where(p => p.team == 2)) level.World.DestroyImmediate(p.gameObject);
        level.Run(() => level.Local.Init(2));
        level.Run(() => level.Local.SpawnPlayer());
        Assert.Null(level.Soldier);
        Assert.True(level.Inspector.activeSelf);
        Assert.Equal(0, level.Rules.SpawnedCalls);
    }

    [Fact]
    public void After_a_death_the_death_camera_looks_at_the_body_and_the_inspector_camera_returns_as_it_goes()
    {
        using var level = new OfflineLevel();
        level.Run(() => level.Local.SpawnPlayer());
        level.Step(); // the soldier finds its handler when it starts
        var soldier = level.Soldier!;
        var body = soldier.transform.position;
        level.Run(() => soldier.PlayerDied(0));
        level.Step();
        // Compared with == because the local variable still holds a reference; the engine's
        // operator reports a destroyed object as null, which Assert.Null would not see.
        Assert.True(soldier == null);
        Assert.Equal(1, level.Local.DeathCount);
        Assert.False(level.Manager.PlayerHUD!.gameObject.activeSelf);
        var cam = level.World.Find("DeathCamera")!;
        Assert.Equal(body + new Vector3(0f, 3f, -1f), cam.transform.position);
        Assert.True(Vector3.Dot(Vector3.Normalize(body - cam.transform.position), cam.transform.forward) > 0.9999f);

        // One step has passed since the death, so its time is the clock less one frame.
        float died = level.World.Clock.time - OfflineLevel.Dt;
        while (!level.Inspector.activeSelf)
        {
            // Checked before every step, so there is no frame in which both the death camera and
            // the inspector camera are missing.
            Assert.NotNull(level.World.Find("DeathCamera"));
            level.Step();
        }
        Assert.Null(level.World.Find("DeathCamera"));
        // The wait ends on a frame boundary, so it can exceed respawnTime by up to a frame; the
        // extra half frame absorbs rounding.
        Assert.InRange(level.World.Clock.time - died, level.Local.respawnTime, level.Local.respawnTime + OfflineLevel.Dt * 1.5f);
    }

    [Fact]
    public void The_end_of_a_round_without_a_soldier_still_hides_the_hud_and_shows_the_inspector_camera()
    {
        using var level = new OfflineLevel();
        // Both are put into the state of a living player by hand, otherwise the assertions would
        // hold without EndOfRound doing anything.
        level.Manager.EnablePlayerHUD(true);
        level.Manager.EnableInspectorCamera(false);
        level.Run(() => level.Local.EndOfRound());
        Assert.False(level.Manager.PlayerHUD!.gameObject.activeSelf);
        Assert.True(level.Inspector.activeSelf);
    }

    [Fact]
    public void Copies_by_rpc_get_the_senders_init_data_a_ragdoll_lasts_ten_seconds_and_a_shot_removes_itself()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        var bert = f.Join("Bert");
        var cleo = f.Join("Cleo");
        var all = new[] { anna, bert, cleo };
        // Every world has its own collection, so the row is added in each one. The same path
        // stands in all three cells, which makes the team irrelevant for the shot.
        foreach (var w in all)
            Manager(w).PrefabPathCollection!.prefabs.Add(new PrefabData("TestShot", MatchContent.ShotPath, MatchContent.ShotPath, MatchContent.ShotPath));

        var at = new Vector3(3f, 0f, 4f);
        // Three calls with different outcomes: the ragdoll goes to everyone with a life of 10 s,
        // the shot goes to the others only with a life of 0, and the empty path spawns nothing.
        bert.Run(() => OwnHandler(bert)!.SpawnPrefabWithRPC(TestLevels.RagdollPath, at, Quaternion.Identity, RpcTarget.All, 10f, InitData.NoInstance, 1f));
        bert.Run(() => OwnHandler(bert)!.SpawnPrefabWithRPC(MatchContent.ShotPath, at, Quaternion.Identity, RpcTarget.Others, 0f, "shot-7", 1.25f));
        bert.Run(() => OwnHandler(bert)!.SpawnPrefabWithRPC("", at, Quaternion.Identity, RpcTarget.All, 10f, "x", 1f));
        // Another participant's copy of Bert's handler sends nothing.
        cleo.Run(() => HandlerOf(cleo, bert).SpawnPrefabWithRPC(TestLevels.RagdollPath, at, Quaternion.Identity, RpcTarget.All, 10f, InitData.NoInstance, 1f));
        f.Step(3);
        foreach (var w in all)
        {
            Assert.Single(w.FindObjectsOfType<MeshRenderer>(), r => r.name == "Ragdoll");
            var shots = w.FindObjectsOfType<InitRecorder>();
            // The shot was sent to the others, so its sender has no copy.
            if (w == bert) { Assert.Empty(shots); continue; }
            var data = Assert.Single(shots).Data!;
            // The data names Bert as the player in Anna's and Cleo's worlds too, so it comes from
            // the sender and not from the world that creates the copy.
            Assert.Equal((Actor(bert), "shot-7", 1.25f), (data.playerID, data.instanceID, data.damageMP));
            Assert.Equal(at, shots[0].transform.position);
        }
        // The ragdoll must still exist just before 10 s and be gone at about 10.1 s. The shots are
        // still there at the end, so a life of 0 means no timed removal.
        f.StepSeconds(9.8f);
        Assert.All(all, w => Assert.NotNull(w.Find("Ragdoll")));
        f.StepSeconds(0.3f);
        Assert.All(all, w => Assert.Null(w.Find("Ragdoll")));
        Assert.All(all.Where(w => w != bert), w => Assert.Single(w.FindObjectsOfType<InitRecorder>()));
    }

    [Fact]
    public void Another_participants_handler_copy_spawns_nothing_and_keeps_its_counts()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        var bert = f.Join("Bert");
        var copy = HandlerOf(anna, bert);
        anna.Run(() =>
        {
            copy.SpawnPlayer();
            copy.PlayerDied(Actor(anna));
            copy.SpawnDeathCamera(Vector3.Zero);
        });
        f.Step(10);
        Assert.Empty(anna.FindObjectsOfType<NetworkPlayer>());
        Assert.Null(anna.Find("DeathCamera"));
        Assert.Equal((0, 0), (copy.KillCount, copy.DeathCount));
        Assert.Equal((0, 0), (OwnHandler(anna)!.KillCount, OwnHandler(bert)!.DeathCount));
    }
}
