namespace Brennic.Ironvale;

/// <summary>The wall clock the shop and the profile compare expiry times with; tests set their own.</summary>
public sealed class UtcClock : WorldSystem
{
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>Whole seconds since 1970-01-01 00:00 UTC of the world being stepped, the fraction dropped.</summary>
    public static long NowSeconds()
    {
        var now = World.RequireCurrent().GetSystem<UtcClock>().Now();
        return (long)Math.Floor((now.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
    }
}
