using Ironvale.Desktop;

namespace Ironvale.Desktop.Tests;

public class MissedClicksTests
{
    /// <summary>
    /// Frames of one button: "S" the server reported a press, "R" raylib showed one, "SR" both, "-" neither,
    /// "x" the pointer was outside the window. The expected string marks with "C" the frames that hand on a lost click.
    /// </summary>
    [Theory]
    [InlineData("SR -  -", "-  -  -")]   // an ordinary click, seen by both in one frame
    [InlineData("S  R  -", "-  -  -")]   // the server's report a frame ahead of raylib
    [InlineData("R  S  -", "-  -  -")]   // raylib a frame ahead
    [InlineData("S  -  -", "-  C  -")]   // a press and release between frames: raylib never saw it
    [InlineData("S  S  -  -", "-  C  C  -")] // two quick clicks in two frames, each handed on once
    [InlineData("S  x  -", "-  -  -")]   // a press meant for another window
    [InlineData("SR S  -  -", "-  -  C  -")] // a slow click, then a quick one
    public void Only_presses_raylib_never_showed_become_clicks(string frames, string expected)
    {
        var missed = new MissedClicks();
        var got = frames.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(f =>
            missed.Update(0, f.Count(c => c == 'S'), f.Contains('R'), f != "x") ? "C" : "-");
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), got);
    }

    [Fact]
    public void A_lost_click_reaches_the_world_as_a_press_and_a_release_in_one_frame()
    {
        var state = new InputState();
        state.AddQuickClick(Raylib_cs.MouseButton.Left);
        Assert.True(state.LeftPressed && state.LeftReleased && !state.LeftDown);
        using var world = new Ironvale.Platform.Engine.World();
        var input = world.GetSystem<Ironvale.Platform.Input.InputSystem>();
        state.WindowFocused = true;
        new InputFeeder().Feed(state, input, null);
        world.Step(0.02f);
        Assert.True(input.GetPointerButtonDown(0) && input.GetPointerButtonUp(0));
    }
}
