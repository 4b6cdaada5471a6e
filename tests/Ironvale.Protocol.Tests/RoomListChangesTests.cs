using Ironvale.Protocol;

namespace Ironvale.Protocol.Tests;

/// <summary>Changes between two pages, applied to the first, give the second; small ones stay small.</summary>
public sealed class RoomListChangesTests
{
    private static ListedRoom R(string name, int players = 1) => new(name, players, 10, true, new Dictionary<string, object> { ["map"] = "desert" });

    private static List<ListedRoom> Page(string rooms)
        => rooms.Length == 0 ? [] : rooms.Split(' ').Select(r => r.Split(':')).Select(p => R(p[0], p.Length > 1 ? int.Parse(p[1]) : 1)).ToList();

    [Theory]
    // before, after, most rooms the changes may carry (removed plus placed)
    [InlineData("A B C D", "A B C D", 0)]
    [InlineData("A B C D", "A B:2 C D", 1)]          // one room gained a player
    [InlineData("A B C D", "A C D", 1)]              // one closed
    [InlineData("A B C D", "A B C D E", 1)]          // one more at the end
    [InlineData("A B C D", "B:5 A C D", 2)]          // one moved to the top
    [InlineData("A B C D", "E A B C", 2)]            // one new at the top pushes the last off the page
    [InlineData("A B", "C D", 4)]                    // a page of other rooms: as large as the page itself
    [InlineData("", "A B", 2)]
    public void Applied_to_the_old_page_the_changes_give_the_new_one(string before, string after, int most)
    {
        var old = Page(before);
        var now = Page(after);
        var changes = RoomListChangesMessage.Between(old, now, now.Count);
        var result = changes is { } c ? Message.Read<RoomListChangesMessage>(c.ToArray()).ApplyTo(old) : now;
        Assert.Equal(now.Select(r => (r.Name, r.PlayerCount)), result.Select(r => (r.Name, r.PlayerCount)));
        if (changes is { } small) Assert.InRange(small.Removed.Count + small.Placed.Count, 0, most);
    }
}
