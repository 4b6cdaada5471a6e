using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The menu offers a player whose connection dropped its room back, once and within the minute.</summary>
public class RejoinOfferTests
{
    private static World MenuWithTicket(FrontFixture f, string room)
    {
        var w = f.InMenu("Able");
        w.Run(() => RejoinTicket.Issue(room, RejoinTicket.NewSeatKey(), Time.unscaledTime));
        f.StepUntil(() => FrontFixture.Client(w).IsConnectedAndReady && FrontFixture.Menu(w).rejoinOffer!.activeSelf && FrontFixture.Menu(w).rejoinButton!.interactable, "the offer can be taken");
        return w;
    }

    private static void OpenRoom(FrontFixture f, string name, bool joinInProgress = true, int seats = 4)
    {
        var other = f.SignedIn("Baker");
        FrontFixture.Client(other).ConnectUsingSettings();
        f.StepUntil(() => FrontFixture.Client(other).IsConnectedAndReady, "connected");
        var options = new RoomOptions { MaxPlayers = seats };
        JoinInProgress.Ask(options, joinInProgress);
        FrontFixture.Client(other).CreateRoom(name, options);
        f.StepUntil(() => FrontFixture.Client(other).InRoom, "the room made");
    }

    [Fact]
    public void REJOIN_takes_the_player_back_into_its_room()
    {
        using var f = new FrontFixture();
        OpenRoom(f, "Dawn-TDM");
        var w = MenuWithTicket(f, "Dawn-TDM");
        var menu = FrontFixture.Menu(w);
        Assert.True(menu.rejoinOffer!.activeSelf);
        Assert.StartsWith("Dawn-TDM: your seat is kept for ", menu.rejoinText!.text);
        // Another screen covers it; back at headquarters it stands again.
        w.Run(menu.BtnOptions);
        f.Step();
        Assert.False(menu.rejoinOffer.activeSelf);
        w.Run(menu.BtnBack);
        f.Step();
        Assert.True(menu.rejoinOffer.activeSelf);

        w.Run(menu.BtnRejoin);
        f.StepUntil(() => FrontFixture.Client(w).InRoom, "back in the room");
        Assert.Equal("Dawn-TDM", FrontFixture.Client(w).CurrentRoom!.Name);
    }

    [Fact]
    public void A_refused_rejoin_ends_the_offer_and_so_does_the_end_of_the_minute()
    {
        using var f = new FrontFixture();
        var w = MenuWithTicket(f, "Gone-TDM");
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnRejoin);
        Assert.True(menu.loading!.activeSelf);
        f.StepUntil(() => !menu.loading.activeSelf, "the refusal");
        f.Step();
        Assert.Null(w.FindObjectOfType<RejoinTicket>());
        Assert.False(menu.rejoinOffer!.activeSelf);

        w.Run(() => RejoinTicket.Issue("Dawn-TDM", RejoinTicket.NewSeatKey(), Time.unscaledTime));
        f.Step();
        Assert.True(menu.rejoinOffer!.activeSelf);
        f.Wait(MatchJoining.RejoinWindow + 1f);
        Assert.False(menu.rejoinOffer.activeSelf);
        Assert.Null(w.FindObjectOfType<RejoinTicket>());
    }

    [Fact]
    public void A_full_room_keeps_the_offer_the_seat_may_still_be_held_by_the_players_old_line()
    {
        using var f = new FrontFixture();
        OpenRoom(f, "Full-TDM", seats: 1);
        var w = MenuWithTicket(f, "Full-TDM");
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnRejoin);
        f.StepUntil(() => !menu.loading!.activeSelf, "the refusal");
        f.Step();
        Assert.NotNull(w.FindObjectOfType<RejoinTicket>());
        Assert.True(menu.rejoinOffer!.activeSelf);
        Assert.False(FrontFixture.Client(w).InRoom);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(70, false)] // the minute is over: the next start offers nothing and forgets it
    public void The_next_start_of_the_program_still_offers_a_seat_its_player_left_in_a_running_match(int secondsLater, bool offered)
    {
        using var f = new FrontFixture();
        OpenRoom(f, "Dawn-TDM");
        var before = f.InMenu("Able");
        before.Run(() => RejoinTicket.Issue("Dawn-TDM", RejoinTicket.NewSeatKey(), Time.unscaledTime, dropped: false));
        string key = before.FindObjectOfType<RejoinTicket>()!.seatKey;
        // The program is closed; it starts again a while later on the same settings.
        f.Worlds.Remove(before);
        FrontFixture.Client(before).Disconnect();
        f.Now += TimeSpan.FromSeconds(secondsLater);

        var w = f.InMenu("Able", settings: before.Settings);
        f.Step();
        var menu = FrontFixture.Menu(w);
        Assert.Equal(offered, menu.rejoinOffer!.activeSelf);
        if (!offered)
        {
            Assert.Null(w.FindObjectOfType<RejoinTicket>());
            Assert.False(w.Settings.HasKey("RejoinRoom"));
            return;
        }
        Assert.Equal(MainMenu.LeftTitle, menu.rejoinTitle!.text);
        Assert.StartsWith("Dawn-TDM: your seat is kept for 4", menu.rejoinText!.text);
        Assert.Equal(key, w.FindObjectOfType<RejoinTicket>()!.seatKey);
        w.Run(menu.BtnRejoin);
        f.StepUntil(() => FrontFixture.Client(w).InRoom, "back in the room");
    }
}
