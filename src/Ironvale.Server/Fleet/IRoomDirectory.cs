namespace Ironvale.Server.Fleet;

/// <summary>
/// The fleet's shared list of servers and rooms, as one room server uses it. Every member returns at
/// once: reads come from the last list fetched, writes are queued and made by the directory's own
/// threads, so the room service never waits for the database while it holds its lock.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>This server's id in the directory.</summary>
    string ServerId { get; }

    /// <summary>Where players reach this server.</summary>
    FleetAddress Address { get; }

    /// <summary>The live rooms of the whole fleet as last fetched, oldest first.</summary>
    IEnumerable<FleetRoom> Rooms { get; }

    FleetRoom? Find(string name);

    /// <summary>
    /// False once this server's registration may have expired, by its own clock: the fleet may be
    /// handing its names to others, so it must take no new rooms and no new players until it is back.
    /// </summary>
    bool HoldsLease { get; }

    /// <summary>Raised on a directory thread when <see cref="Rooms"/> has been fetched anew with changes.</summary>
    event Action? Changed;

    /// <summary>
    /// Asks the directory for a new room's name; <paramref name="done"/> runs later on a directory thread.
    /// <paramref name="avoid"/> is a server the player could not reach: the room is not placed there, and
    /// a name held there for that player is placed anew.
    /// </summary>
    void Claim(string name, string appVersion, Action<RoomClaim> done, FleetAddress? avoid = null);

    /// <summary>A room of this server was made or changed.</summary>
    void Publish(FleetRoom room);

    /// <summary>A room of this server is gone.</summary>
    void Withdraw(string name);
}
