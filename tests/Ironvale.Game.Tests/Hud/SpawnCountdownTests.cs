using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.Hud;

/// <summary>After a death the SPAWN button counts down the death camera's seconds; the count only shows, it holds nothing back.</summary>
public class SpawnCountdownTests
{
    private static string Caption(World w) => w.FindObjectOfType<LevelUI>()!.spawnText!.text;

    [Theory]
    [InlineData(5f, "SPAWN IN 5")]
    [InlineData(4.01f, "SPAWN IN 5")] // whole seconds, rounded up: never "0" while it still runs
    [InlineData(0.2f, "SPAWN IN 1")]
    [InlineData(0f, "SPAWN")]
    [InlineData(-3f, "SPAWN")]
    public void The_caption_counts_whole_seconds_up(float remaining, string caption)
        => Assert.Equal(caption, LevelUI.SpawnCaption(remaining));

    [Fact]
    public void The_victims_spawn_button_counts_down_the_death_camera_and_spawns_when_it_ends()
    {
        using var f = new MatchFixture();
        var worlds = ArmedMatch(f, "anna", "ben");
        var (anna, ben) = (worlds[0], worlds[1]);
        f.StepSeconds(0.5f);
        Assert.Equal("SPAWN", Caption(ben));

        foreach (var w in worlds)
        {
            var copy = CopyOf(w, ben);
            w.Run(() => copy.Hit(new HitData { damage = WeaponTable.MaxOneShotDamage, team = 1, playerID = Actor(anna), damageID = "shot-1", zone = HitZone.Head }));
        }
        f.StepUntil(() => OwnHandler(ben)!.deathCameraEnds > 0f, "ben's death camera");
        var handler = OwnHandler(ben)!;
        Assert.Equal(handler.respawnTime, handler.deathCameraEnds - ben.Run(() => Time.time), 1);
        f.Step();
        Assert.Equal("SPAWN IN 5", Caption(ben));
        Assert.Equal("SPAWN", Caption(anna));

        f.StepSeconds(2.5f);
        Assert.Equal("SPAWN IN 3", Caption(ben));
        f.StepSeconds(2.6f);
        Assert.Equal("SPAWN", Caption(ben));
        // Once the death camera is over, SPAWN brings a new soldier at once: the count added no wait of its own.
        ben.Run(() => ben.FindObjectOfType<LevelUI>()!.SpawnPlayer());
        f.StepUntil(() => ben.Run(() => handler.GetCurrentPlayer() != null), "ben's new soldier");
    }
}
