namespace Ironvale.Desktop;

/// <summary>
/// Finds the clicks raylib's once-a-frame button state lost, by comparing its presses with the presses
/// the X server reported one by one (<see cref="X11ButtonEvents"/>). The two arrive on different
/// connections, so either may be a frame ahead of the other; a press the server reported that raylib
/// still has not shown a frame later was a press and a release between two frames: a click to hand on.
/// </summary>
public sealed class MissedClicks
{
    private const int Buttons = 3;
    // Presses the server reported minus presses raylib showed; negative while raylib is ahead.
    private readonly int[] owed = new int[Buttons];
    private readonly bool[] owedLastFrame = new bool[Buttons];

    /// <summary>
    /// One frame of <paramref name="button"/> (0 left, 1 right, 2 middle): the server's presses and whether
    /// raylib showed a press. True when a lost click is to be handed on this frame. Presses while the
    /// pointer is outside the window (<paramref name="inWindow"/> false) belong to other windows and are forgotten.
    /// </summary>
    public bool Update(int button, int serverPresses, bool raylibPressed, bool inWindow)
    {
        if (!inWindow)
        {
            owed[button] = 0;
            owedLastFrame[button] = false;
            return false;
        }
        owed[button] += serverPresses - (raylibPressed ? 1 : 0);
        bool lost = owed[button] > 0 && owedLastFrame[button] && !raylibPressed;
        if (lost) owed[button]--;
        owedLastFrame[button] = owed[button] > 0;
        return lost;
    }
}
