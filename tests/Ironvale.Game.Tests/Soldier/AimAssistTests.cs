using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;
using System.Numerics;

namespace Ironvale.Game.Tests.Soldier;

public class AimAssistTests
{
    private static void Enemy(World w, Vector3 at) => w.Run(() =>
    {
        var go = new GameObject("enemy") { tag = "Player", layer = SoldierLayers.Soldier };
        go.transform.position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.center = new Vector3(0, 0.9f, 0);
        c.height = 1.8f;
        c.radius = 0.35f;
    });

    private static void Wall(World w, float z) => w.Run(() =>
    {
        var go = new GameObject("wall");
        go.transform.position = new Vector3(0, 1.5f, z);
        go.AddComponent<BoxCollider>().size = new Vector3(6, 3, 0.3f);
    });

    private static float Yaw(PlayerController pc) => MathF.Atan2(pc.transform.forward.X, pc.transform.forward.Z);

    [Theory]
    [InlineData(40f, 0.8f, false, true)]
    [InlineData(60f, 0.8f, false, false)]
    [InlineData(40f, 0f, false, false)]
    [InlineData(40f, 0.8f, true, false)]
    public void The_view_locks_onto_a_visible_target_near_the_crosshair_that_is_not_already_under_it(float distance, float aside, bool wall, bool locks)
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step(3);
        pc.currentAimLockSpeed = 1f;
        Enemy(s.world, new Vector3(aside, 0, distance));
        if (wall) Wall(s.world, distance / 2);
        float before = Yaw(pc);
        s.Step();
        float turned = Yaw(pc) - before;
        if (!locks)
        {
            Assert.Equal(0f, pc.currentAimLockSpeed);
            Assert.Equal(0f, turned, 6);
            return;
        }
        // From 1 towards 3 by 3 × frame time, then a turn of at most frame time × speed.
        float speed = 1f + (3f - 1f) * 0.06f;
        Assert.Equal(speed, pc.currentAimLockSpeed, 5);
        Assert.InRange(turned, 1e-5f, 0.02f * speed + 1e-5f);
    }

    [Fact]
    public void The_first_locked_frame_ramps_the_speed_from_zero_and_turns_at_most_its_share()
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step(3);
        Assert.Equal(0f, pc.currentAimLockSpeed);
        Enemy(s.world, new Vector3(1f, 0, 30f));
        float before = Yaw(pc);
        s.Step();
        Assert.Equal(0.18f, pc.currentAimLockSpeed, 5);
        Assert.InRange(Yaw(pc) - before, 1e-5f, 0.0036f + 1e-6f);
        s.Step(200);
        Assert.True(pc.currentAimLockSpeed > 2.5f || pc.currentAimLockSpeed == 0f);
        float bearing = MathF.Atan2(1f, 30f);
        Assert.True(Yaw(pc) > bearing * 0.5f, "the lock has swung the view most of the way over");
    }

    [Fact]
    public void Hard_steering_or_the_scope_skip_the_assist_and_keep_the_lock_speed()
    {
        using var s = new SoldierWorld();
        var pc = s.Spawn(Vector3.Zero);
        s.Step(3);
        Enemy(s.world, new Vector3(1.8f, 0, 30f));
        s.Step();
        float speed = pc.currentAimLockSpeed;
        Assert.True(speed > 0f);
        s.Press(h => h.BtnAim());
        s.Step(5);
        Assert.Equal(speed, pc.currentAimLockSpeed);
        s.Press(h => h.BtnAim());
        var look = new Vector2(800, 400);
        s.Input.TouchDown(2, look);
        s.Step();
        speed = pc.currentAimLockSpeed;
        s.Input.TouchMove(2, look + new Vector2(0, 20)); // 2 × 0.7 = 1.4: steering hard
        s.Step();
        Assert.Equal(speed, pc.currentAimLockSpeed);
    }
}
