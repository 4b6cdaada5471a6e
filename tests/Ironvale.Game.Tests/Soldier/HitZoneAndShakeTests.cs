/*
 * Covers two separate things: body zones that scale a hit before passing it to their soldier, and
 * the camera sway that moves the view and the weapon models. The zone tests use a full
 * SoldierWorld and deliver hits by SendMessage or directly. The sway tests use the small Rig,
 * which drives CameraShake by hand through Update, so each call is one frame of sway with a chosen
 * drive. A shake must be selected by id before Update moves anything.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using System.Numerics;

namespace Ironvale.Game.Tests.Soldier;

public class HitZoneAndShakeTests
{
    private static HitData Shot(float damage, string id, int team = 2) => new() { damage = damage, team = team, playerID = 9, damageID = id };

    /// <summary>
    /// Starting from 100, a head hit of 45 counts as 90 and leaves 10, a torso hit keeps its 45,
    /// and a limb hit of 40 counts as 30 and leaves 70.
    /// </summary>
    [Theory]
    [InlineData("Head", 45f, 10)]
    [InlineData("Torso", 45f, 55)]
    [InlineData("LeftThigh", 40f, 70)]
    [InlineData("RightForearm", 40f, 70)]
    public void A_zone_scales_the_hit_by_its_multiplier_before_the_soldier_takes_it(string zone, float damage, int health)
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step();
        var part = pc.GetComponentsInChildren<BodyPart>(true).Single(b => b.name == zone);
        Assert.Same(pc, part.playerController);
        var hit = Shot(damage, "s1");
        s.world.Run(() => part.gameObject.SendMessage("Hit", hit));
        // The zone writes the scaled damage back into the same HitData, so the object sent can be
        // read here, and sending it through a zone again would scale it again.
        Assert.Equal(damage * part.damageMultiplier, hit.damage);
        Assert.Equal(health, pc.Health);
    }

    [Fact]
    public void A_hit_on_the_soldier_itself_is_not_scaled_and_a_zone_without_a_soldier_ignores_hits()
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step();
        s.world.Run(() => pc.gameObject.SendMessage("Hit", Shot(45f, "s1")));
        Assert.Equal(55, pc.Health);

        // This zone has no soldier above it in the hierarchy, so there is nobody to pass the hit
        // to and its damage must stay as it was.
        var loose = s.world.Run(() => new GameObject("loose zone").AddComponent<BodyPart>());
        s.Step();
        var hit = Shot(45f, "s2");
        s.world.Run(() => loose.Hit(hit));
        Assert.Equal(45f, hit.damage);
    }

    private sealed class Rig : IDisposable
    {
        public readonly World world = new(seed: 5);
        public readonly CameraShake shake;
        public readonly Transform fps;

        public Rig(Vector3 rest)
        {
            (shake, fps) = world.Run(() =>
            {
                var node = new GameObject("view");
                // The resting place is set before CameraShake is added, so the component finds the
                // view already there; the sway is measured as an offset from it.
                node.transform.localPosition = rest;
                var models = new GameObject("fps");
                var s = node.AddComponent<CameraShake>();
                s.fpsObjectsRoot = models.transform;
                s.cameraShakeDatas = new List<CameraShakeData>
                {
                    new() { id = "Walk", position = new Vector3(0.02f, 0.01f, 0f), speed = 0.2f },
                    new() { id = "Run", position = new Vector3(0.04f, 0.02f, 0f), speed = 0.4f },
                };
                return (s, models.transform);
            });
            // One frame runs the set-up and gives the world a frame time of 0.02, which the later
            // Update calls rely on as they do not step the world themselves.
            world.Step(0.02f);
        }

        public void Update(float speed) => world.Run(() => shake.UpdateCameraShake(speed));

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void The_sway_swings_between_the_extremes_with_the_sign_pattern_of_its_first_target()
    {
        var rest = new Vector3(0.1f, 1.6f, 0f);
        using var r = new Rig(rest);
        r.world.Run(() => r.shake.SelectCameraShake("Walk"));
        // Replaces the selected target with a known one, positive in x and negative in y. Each
        // arrival flips both signs at full size, so the next targets are (-0.02, 0.01), then
        // (0.02, -0.01), then back.
        r.shake.targetPosition = rest + new Vector3(0.013f, -0.004f, 0f);
        var expected = new[] { new Vector3(-0.02f, 0.01f, 0f), new Vector3(0.02f, -0.01f, 0f), new Vector3(-0.02f, 0.01f, 0f) };
        var previous = r.shake.targetPosition;
        var seen = new List<Vector3>();
        // The cap of 2000 ends the loop if the target stops flipping; the count check below then
        // fails.
        for (int i = 0; i < 2000 && seen.Count < expected.Length; i++)
        {
            var before = r.shake.transform.localPosition;
            r.Update(1f);
            var after = r.shake.transform.localPosition;
            // With Walk's speed of 0.2 and a drive of 1, a frame may move the view 0.02 × 0.2 × 1
            // = 0.004 at most.
            Assert.True(Vector3.Distance(before, after) <= 0.004f + 1e-6f, "at most frame time × speed × drive per frame");
            // The weapon models receive only the offset from rest, not the view's whole position.
            Assert.Equal(after - rest, r.fps.localPosition);
            Assert.Equal(rest.Z, after.Z);
            if (r.shake.targetPosition != previous)
            {
                seen.Add(r.shake.targetPosition - rest);
                previous = r.shake.targetPosition;
            }
        }
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, seen[i].X, 5);
            Assert.Equal(expected[i].Y, seen[i].Y, 5);
            Assert.Equal(0f, seen[i].Z);
        }
    }

    [Fact]
    public void Selecting_the_playing_shake_or_an_unknown_one_changes_nothing()
    {
        using var r = new Rig(Vector3.Zero);
        r.world.Run(() => r.shake.SelectCameraShake("Walk"));
        var first = r.shake.targetPosition;
        var data = r.shake.CurrentShakeData;
        // The first target may lie anywhere within Walk's extremes on either side, so only its
        // size is checked.
        Assert.InRange(MathF.Abs(first.X), 0f, 0.02f);
        Assert.InRange(MathF.Abs(first.Y), 0f, 0.01f);
        r.world.Run(() => r.shake.SelectCameraShake("Walk"));
        // Ids are case-sensitive, so "walk" counts as unknown and leaves Walk playing.
        r.world.Run(() => r.shake.SelectCameraShake("walk"));
        Assert.Equal(first, r.shake.targetPosition);
        Assert.Same(data, r.shake.CurrentShakeData);
    }

    [Fact]
    public void Without_drive_the_view_neither_moves_nor_flips()
    {
        using var r = new Rig(Vector3.Zero);
        r.Update(1f);
        Assert.Equal(Vector3.Zero, r.shake.transform.localPosition); // no shake selected yet
        r.world.Run(() => r.shake.SelectCameraShake("Walk"));
        // The target is put where the view already is, so it counts as reached; only the zero
        // drive keeps it from flipping.
        r.shake.targetPosition = Vector3.Zero;
        r.Update(0f);
        Assert.Equal(Vector3.Zero, r.shake.targetPosition);
    }
}
