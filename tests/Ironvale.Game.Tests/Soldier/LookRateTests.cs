using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>
/// Turning does not depend on the frame rate: a finger's drag and the mouse turn as far as they moved, a
/// held look stick (and a bot, which plays one) turns so many degrees per second.
/// </summary>
public class LookRateTests
{
    public static readonly TheoryData<string, int> Inputs = new()
    {
        { "stick", 30 }, { "stick", 60 }, { "stick", 144 },
        { "mouse", 30 }, { "mouse", 60 }, { "mouse", 144 },
        { "finger", 30 }, { "finger", 60 }, { "finger", 144 },
    };

    /// <summary>A desktop soldier standing ready, the mouse captured, at look sensitivity 1.</summary>
    private static (SoldierWorld World, PlayerController Soldier) Desktop()
    {
        var s = new SoldierWorld();
        s.world.Settings.SetFloat(DesktopControls.LookSensitivityKey, 1f);
        var controls = s.world.GetSystem<DesktopControls>();
        controls.active = true;
        controls.mouseCaptured = true;
        var pc = s.Spawn(Vector3.Zero);
        s.Step(5);
        return (s, pc);
    }

    private static float Yaw(PlayerController pc) => pc.transform.eulerAngles.Y;

    private static float Pitch(PlayerController pc) => Mathf.DeltaAngle(0f, pc.Camera!.transform.localEulerAngles.X);

    [Theory]
    [MemberData(nameof(Inputs))]
    public void One_second_of_look_turns_the_same_at_every_frame_rate(string kind, int fps)
    {
        var (s, pc) = Desktop();
        using var _ = s;
        float dt = 1f / fps;
        var finger = new Vector2(700, 400);
        if (kind == "finger")
        {
            // A finger on the screen brings up the touch layout, as the desktop program sees to.
            s.world.GetSystem<DesktopControls>().touchScheme = true;
            s.Input.TouchDown(2, finger);
            s.Step(1, dt);
        }
        float yaw = Yaw(pc), pitch = Pitch(pc);
        // A quarter of the stick right and a tenth up; 150 pixels of mouse right and 30 up; 600 pixels of finger
        // right: at 30 frames a second that is 13 pixels, 1.3 look units, a frame (a per-frame cap would halve it).
        for (int frame = 0; frame < fps; frame++)
        {
            switch (kind)
            {
                case "stick": s.Input.SetLookStick(new Vector2(0.25f, 0.1f)); break;
                case "mouse": s.Input.AddPointerMotion(new Vector2(150f, 30f) / fps); break;
                default:
                    finger += new Vector2(400f / fps, 0f);
                    s.Input.TouchMove(2, finger);
                    break;
            }
            s.Step(1, dt);
        }
        // The stick turns at the rate it was held at in the frames after the first; the deltas all of theirs.
        float expected = kind switch
        {
            "stick" => 0.25f * DesktopControls.StickDegreesPerSecond,
            "mouse" => 150f * DesktopControls.DegreesPerPixel,
            _ => 400f * 0.1f * pc.lookSensitivity,
        };
        float tolerance = kind == "stick" ? expected / fps + 0.01f : 0.01f;
        Assert.Equal(expected, Mathf.DeltaAngle(yaw, Yaw(pc)), tolerance);
        if (kind == "stick") Assert.Equal(-0.1f * DesktopControls.StickDegreesPerSecond, Pitch(pc) - pitch, 0.1f * DesktopControls.StickDegreesPerSecond / fps + 0.01f);
        if (kind == "mouse") Assert.Equal(-30f * DesktopControls.DegreesPerPixel, Pitch(pc) - pitch, 0.01f);
    }

    [Fact]
    public void The_scope_halves_every_kind_of_look_and_the_stick_stays_where_it_was_put()
    {
        var (s, pc) = Desktop();
        using var _ = s;
        s.Press(h => h.BtnAim());
        Assert.True(pc.IsScope);
        float yaw = Yaw(pc);
        s.Input.SetLookStick(new Vector2(0.25f, 0f));
        s.Step(50); // the HUD reads the stick before the soldier steps: fifty frames turn
        s.Input.SetLookStick(Vector2.Zero);
        s.Input.AddPointerMotion(new Vector2(100f, 0f));
        s.Step(3);
        float expected = 0.5f * (0.25f * DesktopControls.StickDegreesPerSecond * 50 * SoldierWorld.Dt + 100f * DesktopControls.DegreesPerPixel);
        Assert.Equal(expected, Mathf.DeltaAngle(yaw, Yaw(pc)), 0.5f);
    }

    [Fact]
    public void A_finger_lifted_and_put_down_elsewhere_does_not_jump_the_view()
    {
        var (s, pc) = Desktop();
        using var _ = s;
        s.world.GetSystem<DesktopControls>().touchScheme = true;
        s.Input.TouchDown(2, new Vector2(700, 400));
        s.Step();
        s.Input.TouchMove(2, new Vector2(720, 400));
        s.Step();
        float yaw = Yaw(pc);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(0f, yaw)) > 0.5f);
        // Up and down again 200 pixels on, between two frames: no turn.
        s.Input.TouchUp(2);
        s.Input.TouchDown(2, new Vector2(920, 400));
        s.Step(2);
        Assert.Equal(yaw, Yaw(pc), 3);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_bot_turns_onto_a_point_behind_it_in_the_same_time_at_every_frame_rate(int fps)
    {
        var (s, pc) = Desktop();
        using var _ = s;
        var hands = new BotHands(s.world);
        var profile = BotSkillProfile.Normal;
        float dt = 1f / fps, target = Yaw(pc) + 150f;
        float? settled = null;
        var errors = new List<float>();
        for (int frame = 0; frame < 2 * fps && settled == null; frame++)
        {
            float error = Mathf.DeltaAngle(Yaw(pc), target);
            errors.Add(error);
            if (MathF.Abs(error) < 1f) settled = frame * dt;
            hands.Turn(BotBrain.TurnRate(new Vector2(error, 0f), dt, profile.TurnResponse, profile.TurnRate), scoped: false);
            s.Step(1, dt);
        }
        Assert.NotNull(settled);
        // At its fastest turn for most of the way, then the approach: 150° at 220°/s and a few response times.
        float ideal = 150f / profile.TurnRate + 3f * profile.TurnResponse;
        Assert.InRange(settled!.Value, ideal - 0.2f, ideal + 0.2f);
        // It never swings past the point and back.
        Assert.All(errors, e => Assert.True(e > -0.5f, $"swung past by {-e:0.0}°"));
    }

    [Fact]
    public void Invert_y_and_the_field_of_view_apply_from_the_next_frame_and_the_scope_keeps_its_own()
    {
        var (s, pc) = Desktop();
        using var _ = s;
        float pitch = Pitch(pc);
        s.Input.AddPointerMotion(new Vector2(0f, 20f));
        s.Step(2);
        Assert.True(Pitch(pc) < pitch - 1f, "mouse up looks up");
        s.world.Settings.SetInt(Options.InvertYKey, 1);
        s.world.Settings.SetFloat(Options.FieldOfViewKey, 90f);
        pitch = Pitch(pc);
        s.Input.AddPointerMotion(new Vector2(0f, 20f));
        s.Step(2);
        Assert.True(Pitch(pc) > pitch + 1f, "inverted, mouse up looks down");
        Assert.Equal(90f, pc.Camera!.fieldOfView);
        s.Press(h => h.BtnAim());
        s.Step();
        Assert.Equal(pc.scopeFov, pc.Camera.fieldOfView);
    }
}
