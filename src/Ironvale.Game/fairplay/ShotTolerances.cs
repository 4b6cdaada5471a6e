namespace Brennic.Ironvale;

/// <summary>
/// How far a receiver lets another participant's shot differ from what it saw itself. Every number is
/// wide enough for an honest shooter at a 200 ms round trip to the room server (400 ms between two
/// clients) with its target strafing, and no wider than that needs; the tests play both sides of each.
/// </summary>
public static class ShotTolerances
{
    /// <summary>
    /// Metres between a shot's origin and the shooter's body as this receiver shows it. The copy here
    /// shows the shooter 0.1 s of interpolation and one stream interval behind its own screen, more when
    /// a snapshot is lost: 2.5 m is over half a second of running at the soldier's 4 m/s.
    /// </summary>
    public const float OriginSlack = 2.5f;

    /// <summary>Height of the body segment the origin is measured against: feet to above a standing eye.</summary>
    public const float BodyHeight = 1.9f;

    /// <summary>
    /// How much faster than its weapon's rate a shooter's shots may arrive over time (15 %: frame steps of
    /// the firing animation and clock drift), and how many seconds of shots may arrive at once (0.5 s: a
    /// lost packet holds the ones behind it for a resend, then they come together).
    /// </summary>
    public const float RateSlack = 1.15f;
    public const float BurstSeconds = 0.5f;

    /// <summary>Metres a shot may reach beyond a bullet's range: the body's own depth.</summary>
    public const float ReachSlack = 2f;

    /// <summary>
    /// Metres a shot's line may pass beside the victim's recorded centre line and still have struck it:
    /// the farthest a hit zone lies from it (a prone soldier's head or feet, 1.1 m) and the gap between
    /// two recorded positions and the copy's blend between snapshots on the shooter's screen (0.4 m).
    /// </summary>
    public const float BodySlack = 1.5f;

    /// <summary>Degrees a pellet may leave the shot's direction beyond its weapon's spread (the wire rounds rotations).</summary>
    public const float SpreadSlack = 0.25f;

    /// <summary>
    /// Seconds of the victim's own positions kept: the shooter's screen shows the victim a round trip
    /// between the two clients (0.4 s at 200 ms to the server) plus 0.1 s of interpolation behind, and a
    /// resend after a lost packet adds a quarter second more.
    /// </summary>
    public const float TrailSeconds = 1f;

    /// <summary>
    /// Seconds after its copy arrived within which a shot's relay is taken, beyond the bullet's flight to
    /// its full range: the relay leaves the shooter when its own copy lands, and jitter and resends may
    /// hold it back that long.
    /// </summary>
    public const float RelaySlack = 1f;
}
