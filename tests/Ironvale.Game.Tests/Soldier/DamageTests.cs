/*
 * Checks how a soldier takes damage, from a single hit to death and the return of the inspector.
 * Soldier() supplies a world with a soldier past its set-up and a recording audio source. Tests
 * then call GetDamage directly, or Hit with a HitData when the shot's team matters, and read
 * Health, damageIDList and the recorded sounds. Calls made inside one Run happen without a frame
 * between them, which is how simultaneous shots are staged.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using System.Numerics;

namespace Ironvale.Game.Tests.Soldier;

public class DamageTests
{
    /// <summary>Counts the sounds a soldier plays, by effect.</summary>
    private sealed class CountingAudio : CustomAudioSource
    {
        public readonly List<SoundEffect> played = new();
        public override void Play(SoundEffect soundEffect, float delay, float volumeScale) => played.Add(soundEffect);
    }

    /// <summary>
    /// The step after the spawn matters, since a soldier ignores hits until its set-up has run. The
    /// caller owns the returned world and must dispose it.
    /// </summary>
    private static (SoldierWorld S, PlayerController Pc, CountingAudio Audio) Soldier()
    {
        var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step();
        var audio = s.world.Run(() => pc.gameObject.AddComponent<CountingAudio>());
        pc.audioSource = audio;
        return (s, pc, audio);
    }

    /// <summary>
    /// Team 2 is the default because the test soldier is on team 1. Two shots need different ids to
    /// count as two.
    /// </summary>
    private static HitData Shot(float damage, string id, int team = 2) => new() { damage = damage, team = team, playerID = 5, damageID = id };

    [Fact]
    public void One_shot_reported_three_times_hurts_once()
    {
        var (s, pc, audio) = Soldier();
        using var _ = s;
        // The shared id makes the second and third reports repeats: 100 - 30 leaves 70, where
        // counting all three would leave 10.
        for (int i = 0; i < 3; i++) s.world.Run(() => pc.GetDamage(5, 30f, "shot-1"));
        Assert.Equal(70, pc.Health);
        Assert.Equal(new[] { pc.seHurt }, audio.played);
        Assert.True(s.hud.damageIndicator!.activeSelf);
        Assert.Single(pc.damageIDList);
    }

    [Fact]
    public void Two_shots_in_one_frame_both_count()
    {
        var (s, pc, _) = Soldier();
        using var __ = s;
        s.world.Run(() =>
        {
            pc.Hit(Shot(30f, "a"));
            pc.Hit(Shot(30f, "b"));
        });
        Assert.Equal(40, pc.Health);
    }

    /// <summary>
    /// Team 0 stands for no team, so its shots hurt like an enemy's.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(0, true)]
    public void Only_shots_of_another_team_or_of_no_team_hurt(int shotTeam, bool hurts)
    {
        var (s, pc, _) = Soldier();
        using var __ = s;
        Assert.Equal(1, pc.NetworkPlayer!.PlayerHandler!.Team);
        s.world.Run(() => pc.Hit(Shot(30f, "a", shotTeam)));
        Assert.Equal(hurts ? 70 : 100, pc.Health);
        Assert.DoesNotContain(s.world.Objects, o => o.name == "Blood"); // no blood on one's own soldier
    }

    /// <summary>
    /// The fraction is dropped from the damage, not from the health: 99.9 counts as 99 and leaves
    /// 1, and 0.5 counts as 0 and leaves 100.
    /// </summary>
    [Theory]
    [InlineData(99.9f, 1)]
    [InlineData(24.9f, 76)]
    [InlineData(0.5f, 100)]
    public void Damage_is_truncated_towards_zero(float damage, int health)
    {
        var (s, pc, audio) = Soldier();
        using var _ = s;
        s.world.Run(() => pc.GetDamage(5, damage, "a"));
        Assert.Equal(health, pc.Health);
        Assert.Equal(new[] { pc.seHurt }, audio.played); // feedback even for a hit below one point
    }

    [Fact]
    public void Negative_damage_from_a_peer_heals_nothing()
    {
        var (s, pc, _) = Soldier();
        using var __ = s;
        s.world.Run(() => pc.GetDamage(5, 50f, "a"));
        s.world.Run(() => pc.GetDamage(5, -80f, "b"));
        Assert.Equal(50, pc.Health);
    }

    [Fact]
    public void A_hit_before_the_set_up_is_ignored()
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.world.Run(() => pc.Hit(Shot(30f, "early")));
        // The ignored hit must not leave its id behind either.
        Assert.Empty(pc.damageIDList);
        s.Step();
        Assert.Equal(100, pc.Health);
    }

    [Fact]
    public void Lethal_damage_runs_the_death_sequence_once_and_the_inspector_returns_after_the_respawn_time()
    {
        var (s, pc, audio) = Soldier();
        using var _ = s;
        var handler = pc.NetworkPlayer!.PlayerHandler!;
        // Taken before the hit, because the soldier's object is gone a frame later while the
        // ragdoll and the death camera are still compared with this place.
        var where = pc.transform.position;
        s.world.Run(() =>
        {
            pc.GetDamage(5, 100f, "a");
            pc.GetDamage(5, 100f, "b"); // a second lethal shot in the same frame
        });
        Assert.Equal(0, pc.Health);
        // A lethal hit plays the death sound in place of the hurt sound, and the second shot adds
        // neither a sound nor a death.
        Assert.Equal(new[] { pc.seDie }, audio.played);
        Assert.Equal(1, handler.DeathCount);
        var ragdoll = Assert.Single(s.world.FindObjectsOfType<PlayerRagdoll>());
        Assert.Equal(where, ragdoll.transform.position);
        s.Step();
        Assert.True(pc.gameObject.IsDestroyed);
        Assert.False(s.hud.gameObject.activeSelf);
        var deathCam = s.world.FindObjectsOfType<Camera>().Single(c => c.gameObject.name == "DeathCamera");
        Assert.Equal(where + new Vector3(0, 3, -1), deathCam.transform.position);
        s.StepUntil(() => ragdoll.IsLying, "fallen over");
        // The death fell after the single 0.02 frame run by Soldier(), so the respawn wait is
        // measured from there and not from when the ragdoll came to rest.
        float died = 0.02f;
        s.StepUntil(() => s.inspector.activeSelf, "inspector back", 400);
        Assert.True(deathCam.gameObject.IsDestroyed || s.world.FindObjectsOfType<Camera>().All(c => c != deathCam));
        Assert.InRange(s.Time - died, handler.respawnTime - 0.1f, handler.respawnTime + 0.1f);
        Assert.False(ragdoll.gameObject.IsDestroyed);
        s.StepUntil(() => ragdoll.gameObject.IsDestroyed, "ragdoll gone after its 10 seconds", 400);
        Assert.InRange(s.Time, 10f, 10.2f);
    }
}
