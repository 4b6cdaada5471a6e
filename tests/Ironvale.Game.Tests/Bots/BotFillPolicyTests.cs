using Brennic.Ironvale;
using static Brennic.Ironvale.BotFillPolicy;

namespace Ironvale.Game.Tests.Bots;

public class BotFillPolicyTests
{
    public static TheoryData<string, BotSeats, BotFillPolicy.Action> Cases => new()
    {
        { "a new room waits for humans", new(1, 4, true, 1, 0, 0, false, 9.9f), BotFillPolicy.Action.Wait },
        { "after the wait a free seat gets a bot", new(1, 4, true, 1, 0, 0, false, 10f), BotFillPolicy.Action.AddBot },
        { "one bot at a time, so the rules can balance the teams", new(2, 4, true, 1, 1, 0, true, 30f), BotFillPolicy.Action.Wait },
        { "a full room gets no more", new(4, 4, true, 2, 2, 0, false, 30f), BotFillPolicy.Action.Wait },
        { "a closed room (its match started) gets no more", new(3, 4, false, 1, 2, 0, false, 30f), BotFillPolicy.Action.Wait },
        { "the last human left: the bots go", new(2, 4, false, 0, 2, 0, false, 30f), BotFillPolicy.Action.RemoveBots },
        { "no human and none of ours: nothing to do", new(2, 4, true, 0, 0, 0, false, 30f), BotFillPolicy.Action.Wait },
        { "bots of another host count as bots, not humans", new(3, 4, true, 1, 0, 2, false, 30f), BotFillPolicy.Action.AddBot },
        { "a human came in over the seats: one of ours makes way", new(5, 4, true, 2, 3, 0, false, 30f), BotFillPolicy.Action.MakeWay },
        { "over the seats with none of ours in: another host's bots make way", new(5, 4, true, 2, 0, 3, false, 30f), BotFillPolicy.Action.Wait },
        { "a running room that takes late joiners and lost a human: a bot holds the seat", new(3, 4, true, 1, 2, 0, false, 300f), BotFillPolicy.Action.AddBot },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_room_gets_bots_for_its_free_seats_after_the_wait_and_loses_them_with_its_last_human(string what, BotSeats seats, BotFillPolicy.Action expected)
    {
        Assert.True(expected == Decide(seats, DefaultFillDelay), what);
    }

    [Theory]
    [InlineData(2, 0, BotFillPolicy.Action.Wait)]    // a server's bots are in: the room is theirs
    [InlineData(2, 1, BotFillPolicy.Action.AddBot)]  // this host is filling it already: it goes on
    [InlineData(0, 0, BotFillPolicy.Action.AddBot)]  // no other host came: this one fills
    public void A_yielding_host_leaves_a_room_to_the_host_already_in_it(int otherBots, int ownBots, BotFillPolicy.Action expected)
    {
        // The participant count is the one human plus both kinds of bots, and stays far below ten,
        // so a full room can never be the reason to wait.
        var seats = new BotSeats(1 + otherBots + ownBots, 10, true, 1, ownBots, otherBots, false, 30f);
        Assert.Equal(expected, Decide(seats, DefaultFillDelay, yields: true));
    }

    [Theory]
    [InlineData("easy", BotSkill.Easy)]
    [InlineData("Hard", BotSkill.Hard)]
    [InlineData("none", null)]
    [InlineData("nightmare", null)]
    [InlineData(null, null)]
    public void A_room_asks_for_bots_by_its_skill_property(string? value, BotSkill? expected)
    {
        // A null value leaves the key out altogether. A missing key, "none" and an unknown word
        // all come out as no bots, and letter case does not matter.
        var props = new Dictionary<string, object>();
        if (value != null) props[BotRoomProperties.SkillKey] = value;
        Assert.Equal(expected, BotRoomProperties.SkillOf(props));
    }
}
