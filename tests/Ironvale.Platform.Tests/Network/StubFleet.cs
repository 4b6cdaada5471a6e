using Ironvale.Server.Fleet;

namespace Ironvale.Platform.Tests.Network;

/// <summary>
/// A fleet directory in memory for room services of one test: one room table, claims decided on the
/// spot, new rooms placed where the test says.
/// </summary>
public sealed class StubFleet
{
    private readonly List<Member> members = new();
    private readonly List<FleetRoom> rooms = new();
    private readonly Dictionary<string, Member> reserved = new(StringComparer.Ordinal);

    /// <summary>The server new rooms are placed on; null places them on the server asked.</summary>
    public Member? PlaceOn { get; set; }

    /// <summary>A broken fleet that sends every new room on to the other server, for ever.</summary>
    public bool Bounce { get; set; }

    public Member Join(string id, int port)
    {
        var m = new Member(this, id, new FleetAddress("fleet.test", port));
        members.Add(m);
        return m;
    }

    public sealed class Member : IRoomDirectory
    {
        private readonly StubFleet fleet;

        internal Member(StubFleet fleet, string id, FleetAddress address)
        {
            this.fleet = fleet;
            ServerId = id;
            Address = address;
        }

        public string ServerId { get; }

        public FleetAddress Address { get; }

        public IEnumerable<FleetRoom> Rooms => fleet.rooms.ToList();

        public FleetRoom? Find(string name) => fleet.rooms.FirstOrDefault(r => r.Name == name);

        /// <summary>A test sets it false to stand for a server whose lease ran out.</summary>
        public bool HoldsLease { get; set; } = true;

        public event Action? Changed;

        public void Claim(string name, string appVersion, Action<RoomClaim> done, FleetAddress? avoid = null)
        {
            // A name held on a server the player could not reach is placed anew, away from it.
            if (avoid is { } away && fleet.reserved.TryGetValue(name, out var held) && held.Address == away) fleet.reserved.Remove(name);
            if (fleet.Bounce) { done(new RoomClaim(RoomClaimOutcome.Elsewhere, fleet.members.First(m => m != this).Address)); return; }
            if (Find(name) != null || (fleet.reserved.TryGetValue(name, out var holder) && holder != this)) { done(new RoomClaim(RoomClaimOutcome.Taken)); return; }
            if (fleet.reserved.Remove(name)) { done(new RoomClaim(RoomClaimOutcome.Here)); return; }
            var target = fleet.PlaceOn is { } on && on.Address != avoid ? on : this;
            if (target == this) { done(new RoomClaim(RoomClaimOutcome.Here)); return; }
            fleet.reserved[name] = target;
            done(new RoomClaim(RoomClaimOutcome.Elsewhere, target.Address));
        }

        public void Publish(FleetRoom room)
        {
            int i = fleet.rooms.FindIndex(r => r.Name == room.Name);
            if (i >= 0) fleet.rooms[i] = room;
            else fleet.rooms.Add(room);
            fleet.Changed();
        }

        public void Withdraw(string name)
        {
            if (fleet.rooms.RemoveAll(r => r.Name == name && r.ServerId == ServerId) > 0) fleet.Changed();
        }

        internal void RaiseChanged() => Changed?.Invoke();
    }

    private void Changed()
    {
        foreach (var m in members) m.RaiseChanged();
    }
}
