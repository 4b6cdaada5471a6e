namespace Brennic.Ironvale;

/// <summary>
/// The order the bots of one room are stepped in: forwards one frame, backwards the next. A bot stepped after
/// another sees that one's frame fresh, so a fixed order would give whoever comes later a frame's head start
/// in every meeting, and one team always sees the other first.
/// </summary>
public static class BotStepOrder
{
    /// <summary>The index of the bot to step <paramref name="position"/>-th of <paramref name="count"/> in frame <paramref name="frame"/>.</summary>
    public static int At(int position, int count, long frame) => frame % 2 == 0 ? position : count - 1 - position;
}
