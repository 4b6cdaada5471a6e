/*
 * Checks that input events fed in between frames turn into per-frame state. The tests push raw
 * events into a world's InputSystem, advance the world with Frame and read what that one frame
 * shows, so the place of each Frame call is part of what is tested. Reader takes the other route
 * and reads through the static Input facade from inside Update, which must answer for the world
 * being stepped.
 */
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using InputFacade = Ironvale.Platform.Input.Input;

namespace Ironvale.Platform.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// The caller owns the world and has to dispose it; the input system is the one that belongs to
    /// that world.
    /// </summary>
    private static (World world, InputSystem input) Make()
    {
        var world = new World(name: "input");
        return (world, world.GetSystem<InputSystem>());
    }

    private static void Frame(World w) => w.Step(1f / 60f);

    [Fact]
    public void A_finger_goes_through_began_moved_stationary_and_ended_then_is_gone()
    {
        var (world, input) = Make();
        using var _ = world;
        var phases = new List<(TouchPhase, Vector2, Vector2)>();
        // Plays one frame and then captures the first touch, so events must be queued before the
        // call to be seen in it. It needs a touch to be present, which is why the last frame is
        // stepped without it.
        void Record() { Frame(world); phases.Add((input.GetTouch(0).phase, input.GetTouch(0).position, input.GetTouch(0).deltaPosition)); }

        input.TouchDown(7, new Vector2(100, 50));
        Record();
        input.TouchMove(7, new Vector2(110, 60));
        Record();
        // No event came in since the last frame, so the finger reads Stationary with a zero delta.
        Record();
        // The lifted finger stays readable for one more frame as Ended, at its last position, and
        // is gone in the frame after.
        input.TouchUp(7);
        Record();
        Frame(world);

        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(100, 50), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(110, 60), new Vector2(10, 10)),
            (TouchPhase.Stationary, new Vector2(110, 60), Vector2.Zero),
            (TouchPhase.Ended, new Vector2(110, 60), Vector2.Zero),
        }, phases);
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void A_tap_between_two_frames_is_still_seen_landing_and_lifting()
    {
        var (world, input) = Make();
        using var _ = world;
        input.TouchDown(1, new Vector2(5, 5));
        input.TouchUp(1);
        // Both events are already waiting, but a touch shows one phase per frame, so the lift is
        // held back until the next frame and the tap is not lost.
        Frame(world);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        Frame(world);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Frame(world);
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void Several_fingers_keep_the_order_in_which_they_landed()
    {
        var (world, input) = Make();
        using var _ = world;
        input.TouchDown(4, new Vector2(1, 1));
        Frame(world);
        input.TouchDown(2, new Vector2(2, 2));
        // The cancelled finger still holds its first place during its final frame, ahead of finger
        // 2, so order follows landing and not the finger id.
        input.TouchCancel(4);
        Frame(world);
        Assert.Equal(new[] { (4, TouchPhase.Canceled), (2, TouchPhase.Began) },
            input.touches.Select(t => (t.fingerId, t.phase)));
    }

    [Fact]
    public void Keys_are_down_while_held_and_pressed_or_released_for_one_frame()
    {
        var (world, input) = Make();
        using var _ = world;
        input.SetKey(Key.R, true);
        Frame(world);
        Assert.True(input.GetKey(Key.R) && input.GetKeyDown(Key.R) && !input.GetKeyUp(Key.R));
        // Nothing changed since the last frame: the key is still held, but its pressed flag lasted
        // only one frame.
        Frame(world);
        Assert.True(input.GetKey(Key.R) && !input.GetKeyDown(Key.R));
        input.SetKey(Key.R, false);
        Frame(world);
        Assert.True(!input.GetKey(Key.R) && input.GetKeyUp(Key.R));
        Frame(world);
        Assert.False(input.GetKeyUp(Key.R));

        // Pressed and let go between two frames: down in one frame, up in that same frame.
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        Frame(world);
        // GetKey is true although the key is already up, so code that polls only the held state
        // notices the short press too.
        Assert.True(input.GetKeyDown(Key.Space) && input.GetKey(Key.Space) && input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void Mouse_motion_and_wheel_add_up_between_frames_and_reset_after_one()
    {
        var (world, input) = Make();
        using var _ = world;
        input.AddPointerMotion(new Vector2(3, -1));
        input.AddPointerMotion(new Vector2(2, 4));
        input.AddWheel(new Vector2(0, 1));
        Frame(world);
        // Motion is summed over the calls: (3, -1) + (2, 4) = (5, 3).
        Assert.Equal(new Vector2(5, 3), input.pointerMotion);
        Assert.Equal(new Vector2(0, 1), input.wheel);
        Frame(world);
        Assert.Equal(Vector2.Zero, input.pointerMotion);
        Assert.Equal(Vector2.Zero, input.wheel);
    }

    [Fact]
    public void The_mouse_can_stand_in_for_a_finger()
    {
        var (world, input) = Make();
        using var _ = world;
        // With this on, the left button plays the part of a finger: press is Began, motion while
        // held is Moved, release is Ended.
        input.pointerActsAsTouch = true;
        input.SetPointer(new Vector2(10, 20));
        input.SetPointerButton(PointerButton.Left, true);
        Frame(world);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).phase);
        input.SetPointer(new Vector2(15, 20));
        Frame(world);
        // The delta is the change since the previous frame: x went from 10 to 15, y stayed at 20.
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));
        input.SetPointerButton(PointerButton.Left, false);
        Frame(world);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Frame(world);
        Assert.Equal(0, input.touchCount);
    }

    private sealed class Reader : Behaviour
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Uses the static facade and names no world, so what it sees depends on which world is
        /// running this Update. The order of the checks fixes the order of entries that the test
        /// expects.
        /// </summary>
        protected override void Update()
        {
            if (InputFacade.touchCount > 0) seen.Add($"touch {InputFacade.GetTouch(0).position}");
            if (InputFacade.GetKeyDown(Key.R)) seen.Add("R");
            if (InputFacade.GetMouseButtonDown(0)) seen.Add($"click {InputFacade.mousePosition.X}");
            if (InputFacade.inputString.Length > 0) seen.Add(InputFacade.inputString);
        }
    }

    [Fact]
    public void Game_code_reads_the_input_of_its_own_world()
    {
        var (a, inputA) = Make();
        var (b, _) = Make();
        // These names are real variables that dispose the worlds at the end of the test; they
        // differ because one scope cannot declare the same name twice.
        using var __ = a;
        using var ___ = b;
        var readerA = a.CreateObject("a").AddComponent<Reader>();
        var readerB = b.CreateObject("b").AddComponent<Reader>();
        inputA.TouchDown(0, new Vector2(1, 2));
        inputA.SetKey(Key.R, true);
        inputA.SetPointer(new Vector2(30, 40));
        inputA.SetPointerButton(PointerButton.Left, true);
        // The backspace character is filtered out and not applied: the result is "hi!", with the i
        // still there.
        inputA.AddText("hi\u0008!");
        a.Step(0.02f);
        b.Step(0.02f);
        Assert.Equal(new[] { "touch <1, 2>", "R", "click 30", "hi!" }, readerA.seen);
        // World b was stepped after a with a's input still fresh, and must see none of it.
        Assert.Empty(readerB.seen);
    }
}
