using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;
using System.Numerics;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>
/// The aim assist on anna's client, with real soldiers of a match around her: ben of the other team, cleo of hers.
/// Anna stands in the open looking along +x; the others stand in front of her at a distance and to one side.
/// </summary>
public class AimAssistTests
{
    private static readonly Vector3 AnnaAt = new(-30f, 0f, -25f);

    private sealed class Range : IDisposable
    {
        public readonly MatchFixture f = new();
        public readonly World anna, ben, cleo;

        public Range()
        {
            var worlds = ArmedMatch(f, "anna", "ben", "cleo");
            (anna, ben, cleo) = (worlds[0], worlds[1], worlds[2]);
            Assert.Equal((1, 2, 1), (OwnHandler(anna)!.Team, OwnHandler(ben)!.Team, OwnHandler(cleo)!.Team));
            Away(ben);
            Away(cleo);
            f.StepSeconds(0.3f);
        }

        public PlayerController Me => Mine(anna);

        /// <summary>Puts a soldier <paramref name="ahead"/> in front of anna and <paramref name="left"/> to her left, facing her.</summary>
        public void Ahead(World who, float ahead, float left)
        {
            Place(who, AnnaAt + new Vector3(ahead, 0f, left), -90f);
            f.StepUntil(() => Vector3.Distance(CopyOf(anna, who).transform.position, AnnaAt + new Vector3(ahead, 0f, left)) < 0.01f, "the copy in place");
        }

        /// <summary>Out of the way, behind anna.</summary>
        public void Away(World who) => Place(who, AnnaAt + new Vector3(-8f, 0f, who == ben ? 10f : 20f), 0f);

        /// <summary>Anna at her spot, looking straight ahead, lock speed as given; then one frame of her assist.</summary>
        public void Look(float lockSpeed = 0f)
        {
            Place(anna, AnnaAt, 90f);
            Me.currentAimLockSpeed = lockSpeed;
        }

        /// <summary>Turn of anna's body to the left of straight ahead, radians.</summary>
        public float TurnedLeft => MathF.Atan2(Me.transform.forward.Z, Me.transform.forward.X);

        /// <summary>The soldier whose hit zone anna's crosshair is on, if any.</summary>
        public PlayerController? UnderCrosshair() => anna.Run(() =>
        {
            var cam = Me.Camera!;
            var ray = cam.ScreenPointToRay(new Vector3(cam.pixelWidth / 2, cam.pixelHeight / 2, 0f));
            if (!Physics.Raycast(ray, out var hit, 100f, Me.targetLayers)) return null;
            return hit.collider.GetComponent<BodyPart>()?.playerController;
        });

        public void Dispose() => f.Dispose();
    }

    [Theory]
    [InlineData(40f, 0.8f, false, true)]
    [InlineData(60f, 0.8f, false, false)]   // beyond the assist's reach
    [InlineData(40f, 0f, false, false)]     // already under the crosshair
    [InlineData(40f, 0.8f, true, false)]    // behind a wall
    public void The_view_locks_onto_an_enemy_near_the_crosshair_in_sight_and_not_already_under_it(float distance, float aside, bool wall, bool locks)
    {
        using var r = new Range();
        r.Ahead(r.ben, distance, aside);
        if (wall)
            r.anna.Run(() =>
            {
                var go = new GameObject("wall");
                go.transform.position = AnnaAt + new Vector3(distance / 2, 1.5f, 0f);
                go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 3f, 6f);
            });
        r.Look(1f);
        r.f.Step();
        if (!locks)
        {
            Assert.Equal(0f, r.Me.currentAimLockSpeed);
            Assert.Equal(0f, r.TurnedLeft, 5);
            return;
        }
        // From 1 towards 3 by 3 × frame time, then a turn of at most frame time × speed.
        float speed = 1f + (3f - 1f) * 0.06f;
        Assert.Equal(speed, r.Me.currentAimLockSpeed, 4);
        Assert.InRange(r.TurnedLeft, 1e-5f, 0.02f * speed + 1e-5f);
    }

    [Fact]
    public void The_assist_pulls_towards_the_enemy_and_never_the_teammate_nearer_the_crosshair()
    {
        using var r = new Range();
        // A teammate alone near the crosshair: no pull at all.
        r.Ahead(r.cleo, 20f, -0.6f);
        r.Look(2f);
        r.f.Step(10);
        Assert.Equal(0f, r.Me.currentAimLockSpeed);
        Assert.Equal(0f, r.TurnedLeft, 5);

        // With an enemy further out on the other side, the view swings to him, past the teammate's side never.
        r.Ahead(r.ben, 20f, 1.1f);
        r.Look();
        float least = 0f;
        for (int i = 0; i < 150 && r.UnderCrosshair() == null; i++)
        {
            r.f.Step();
            least = MathF.Min(least, r.TurnedLeft);
        }
        Assert.Equal(0f, least, 5);
        Assert.Same(CopyOf(r.anna, r.ben), r.UnderCrosshair());
    }

    [Fact]
    public void A_prone_enemy_pulls_the_view_down_to_where_his_body_lies()
    {
        using var r = new Range();
        r.ben.Run(() => Manager(r.ben).PlayerHUD!.BtnProne());
        // Lying 10 m ahead he is 1.3 m below the level view, inside the assist's reach only by his body's real place.
        r.Ahead(r.ben, 10f, 0.3f);
        r.f.StepSeconds(BodyStance.ChangeTime + 0.1f);
        Assert.Equal(BodyStance.Prone, CopyOf(r.anna, r.ben).bodyPose!.Stance);
        r.Look();
        r.f.StepUntil(() => r.UnderCrosshair() != null, "the crosshair on ben", 4f);
        Assert.Same(CopyOf(r.anna, r.ben), r.UnderCrosshair());
        // The view went down to a body lying on the ground, not to a standing soldier's height.
        var look = r.Me.Camera!.transform.forward;
        Assert.True(look.Y < -0.07f, $"looking {look}");
    }

    [Fact]
    public void The_first_locked_frame_ramps_the_speed_from_zero_and_turns_at_most_its_share()
    {
        using var r = new Range();
        r.Ahead(r.ben, 30f, 1f);
        r.Look();
        r.f.Step();
        Assert.Equal(0.18f, r.Me.currentAimLockSpeed, 4);
        Assert.InRange(r.TurnedLeft, 1e-5f, 0.0036f + 1e-6f);
    }

    [Fact]
    public void Hard_steering_or_the_scope_skip_the_assist_and_keep_the_lock_speed()
    {
        using var r = new Range();
        r.Ahead(r.ben, 30f, 1.2f);
        r.Look();
        r.f.Step();
        float speed = r.Me.currentAimLockSpeed;
        Assert.True(speed > 0f);
        var hud = Manager(r.anna).PlayerHUD!;
        r.anna.Run(hud.BtnAim);
        r.f.Step(5);
        Assert.Equal(speed, r.Me.currentAimLockSpeed);
        r.anna.Run(hud.BtnAim);
        var input = r.anna.GetSystem<Ironvale.Platform.Input.InputSystem>();
        var look = new Vector2(800, 400);
        input.TouchDown(2, look);
        r.f.Step();
        speed = r.Me.currentAimLockSpeed;
        input.TouchMove(2, look + new Vector2(0, 20)); // 2 × 0.7 = 1.4: steering hard
        r.f.Step();
        Assert.Equal(speed, r.Me.currentAimLockSpeed);
    }
}
