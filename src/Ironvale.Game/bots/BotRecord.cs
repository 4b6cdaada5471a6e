namespace Brennic.Ironvale;

/// <summary>
/// What one bot did in a level, for the bench and the tests: rounds fired and how many left with no enemy in
/// its sight, how long it took from turning on an enemy to its first round, how it stood about.
/// </summary>
public sealed class BotRecord
{
    /// <summary>Rounds that left its weapon (each pellet load of a shotgun counts once).</summary>
    public int Rounds { get; internal set; }

    /// <summary>Rounds that left with no enemy in its sight (on its picture, nothing between), neither as the finger last
    /// held the trigger nor as the round left.</summary>
    public int RoundsWithoutSight { get; internal set; }

    /// <summary>Times it turned on an enemy and then fired at it, and the seconds that took in all.</summary>
    public int LockOns { get; internal set; }
    public float LockOnSeconds { get; internal set; }

    /// <summary>Frames it had the scope up, and frames it was alive in a round.</summary>
    public int ScopedFrames { get; internal set; }
    public int Frames { get; internal set; }

    /// <summary>Frames it had its sights on an enemy in sight, ready to fire, and of those the frames it kept its finger
    /// off the trigger because a teammate's capsule was in the way.</summary>
    public int OnTargetFrames { get; internal set; }
    public int HeldForTeammate { get; internal set; }

    /// <summary>Seconds it stood still outside a fight and an objective, the longest such stand, and what it was doing then.</summary>
    public float IdleSeconds { get; internal set; }
    public float LongestStand { get; internal set; }
    public string WhereLongestStand { get; internal set; } = "";

    /// <summary>Seconds it was alive in a round.</summary>
    public float AliveSeconds { get; internal set; }

    public float MeanLockOn => LockOns > 0 ? LockOnSeconds / LockOns : float.NaN;
}
