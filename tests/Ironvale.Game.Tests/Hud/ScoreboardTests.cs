using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;
using Ironvale.Protocol;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Hud;

public class ScoreboardTests
{
    /// <summary>
    /// Reads the labels a player would see, not the handlers behind them. The row has to carry a
    /// ScoreboardEntry with its labels set, or the read fails.
    /// </summary>
    private static (string No, string Name, string Kills, string Deaths, Color NoColor, Color NameColor) Row(GameObject row)
    {
        var e = row.GetComponent<ScoreboardEntry>()!;
        return (e.noText!.text, e.nameText!.text, e.killText!.text, e.deathText!.text, e.noText.color, e.nameText.color);
    }

    [Fact]
    public void Each_column_lists_its_team_by_kills_with_the_own_rank_in_yellow_and_a_height_for_its_rows()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 10);
        var others = new[] { "Bert", "Cleo", "Dora", "Emil", "Finn", "Gert" }.Select(f.Join).ToList();
        var all = new[] { anna }.Concat(others).ToList();
        // Blue in scene search order: Anna 3, Bert 5, Cleo 5, Dora 0 kills; red: Emil, Finn, Gert; nobody in team 0.
        var teams = new[] { 1, 1, 1, 1, 2, 2, 2 };
        var kills = new[] { 3, 5, 5, 0, 1, 4, 2 };
        for (int i = 0; i < all.Count; i++)
        {
            int team = teams[i], k = kills[i];
            var w = all[i];
            w.Run(() => OwnHandler(w)!.Init(team));
            // Kills are counted on each copy from the deaths it accepted; these are Anna's counts.
            anna.Run(() =>
            {
                for (int n = 0; n < k; n++) HandlerOf(anna, w).PlayerKilled(0);
            });
        }
        f.Step(20);

        var board = anna.FindObjectOfType<Scoreboard>()!;
        Assert.False(board.scoreboardPanel!.activeSelf);
        float rowHeight = board.blueTeamEntry!.GetComponent<UIRect>()!.height;
        Assert.Equal(40f, rowHeight);
        anna.Run(() => board.OpenScoreboard());
        Assert.True(board.scoreboardPanel.activeSelf);
        Assert.False(board.blueTeamEntry.activeSelf);
        Assert.False(board.redTeamEntry!.activeSelf);

        var blue = board.entries.Where(e => e.transform.parent == board.blueTeamEntry.transform.parent).Select(Row).ToList();
        var red = board.entries.Where(e => e.transform.parent == board.redTeamEntry.transform.parent).Select(Row).ToList();
        var blueColor = board.blueTeamEntry.GetComponent<ScoreboardEntry>()!.noText!.color;
        var redColor = board.redTeamEntry.GetComponent<ScoreboardEntry>()!.noText!.color;
        Assert.Equal(new[] { ("1.", "Bert", "K 5"), ("2.", "Cleo", "K 5"), ("3.", "Anna", "K 3"), ("4.", "Dora", "K 0") }, blue.Select(r => (r.No, r.Name, r.Kills)));
        Assert.Equal(new[] { "Finn", "Gert", "Emil" }, red.Select(r => r.Name));
        Assert.All(blue.Concat(red), r => Assert.Equal("D 0", r.Deaths));
        Assert.Equal(Color.yellow, blue[2].NoColor);
        Assert.All(blue.Where((_, i) => i != 2), r => Assert.Equal(blueColor, r.NoColor));
        Assert.All(red, r => Assert.Equal(redColor, r.NoColor));
        Assert.All(blue.Concat(red), r => Assert.NotEqual(Color.yellow, r.NameColor));
        Assert.All(board.entries, e => Assert.True(e.activeSelf));
        Assert.Equal((rowHeight + 10f) * 4 + 20f, board.blueTContentTr!.height);
        Assert.Equal((rowHeight + 10f) * 3 + 20f, board.redTContentTr!.height);

        // A snapshot: later kills show at the next opening.
        var rows = board.entries.ToList();
        anna.Run(() => HandlerOf(anna, others[0]).PlayerKilled(0));
        f.Step(10);
        Assert.Equal("K 5", Row(rows[0]).Kills);
        anna.Run(() => board.CloseScoreboard());
        anna.Step(Dt);
        Assert.All(rows, r => Assert.True(r == null));
        Assert.Empty(board.entries);
        Assert.False(board.scoreboardPanel.activeSelf);
        anna.Run(() => board.OpenScoreboard());
        var first = Row(board.entries[0]);
        Assert.Equal(("1.", "Bert", "K 6"), (first.No, first.Name, first.Kills));
    }

    [Fact]
    public void A_column_without_players_keeps_its_size_and_closing_an_unopened_board_only_hides_it()
    {
        using var level = new OfflineLevel();
        var board = level.World.FindObjectOfType<Scoreboard>()!;
        float redHeight = board.redTContentTr!.height;
        // The panel is shown by hand, so closing meets a visible board that has no rows.
        board.scoreboardPanel!.SetActive(true);
        level.Run(() => board.CloseScoreboard());
        Assert.False(board.scoreboardPanel.activeSelf);
        Assert.Empty(board.entries);

        level.Run(() => board.OpenScoreboard());
        var row = Row(Assert.Single(board.entries));
        Assert.Equal(("1.", "K 0", "D 0"), (row.No, row.Kills, row.Deaths));
        // No rows leave the layout's height alone; the row formula would have shrunk the column to
        // 20. Blue has one row: 50 + 20 = 70.
        Assert.Equal(redHeight, board.redTContentTr.height);
        Assert.Equal(70f, board.blueTContentTr!.height);
    }

    [Fact]
    public void Without_any_handler_opening_does_nothing()
    {
        using var level = new OfflineLevel();
        // Takes the local player's object away at once, so no handler is left when the board
        // opens.
        level.World.DestroyImmediate(level.Local.gameObject);
        var board = level.World.FindObjectOfType<Scoreboard>()!;
        level.Run(() => board.OpenScoreboard());
        Assert.False(board.scoreboardPanel!.activeSelf);
        Assert.Empty(board.entries);
    }

    /// <summary>An in-memory link that reports the round trip the test sets, as a real link or a modified client would.</summary>
    private sealed class MeasuredLink(IClientTransport inner, int measured) : IClientTransport
    {
        public int Measured = measured;
        public int RoundTripMs => Measured;
        public void Connect() => inner.Connect();
        public void Send(ReadOnlySpan<byte> packet, Delivery delivery) => inner.Send(packet, delivery);
        public void Disconnect() => inner.Disconnect();
        public void Poll(double now, List<TransportEvent> events) => inner.Poll(now, events);
        public void Flush() => inner.Flush();
        public void Dispose() => inner.Dispose();
    }

    /// <summary>Each row's name and ping column on <paramref name="w"/>'s board, opened afresh.</summary>
    private static Dictionary<string, string> Pings(World w)
    {
        var board = w.FindObjectOfType<Scoreboard>()!;
        w.Run(() => board.CloseScoreboard());
        w.Step(Dt);
        w.Run(() => board.OpenScoreboard());
        return board.entries.Select(e => e.GetComponent<ScoreboardEntry>()!).ToDictionary(e => e.nameText!.text, e => e.pingText!.text);
    }

    [Fact]
    public void Every_row_shows_the_round_trip_its_own_player_measures_and_a_figure_no_link_could_measure_is_ignored()
    {
        using var f = new MatchFixture();
        // Cleo's and Dora's clients claim what no link measures: below nothing, past a minute.
        var first = new Dictionary<string, int> { ["Anna"] = 30, ["Bert"] = 120, ["Cleo"] = -1, ["Dora"] = NetworkPlayerHandler.MaxReportedPingMs + 1 };
        var links = new Dictionary<string, MeasuredLink>();
        f.LinkFor = nick => links[nick] = new MeasuredLink(f.Net.CreateTransport(), first[nick]);
        var all = f.StartedMatch(nicks: ["Anna", "Bert", "Cleo", "Dora"]);
        f.StepSeconds(1f);
        // Each copy shows each player's own figure, its own included, not its own figure on every row.
        foreach (var w in all.Take(2))
            Assert.Equal(new Dictionary<string, string> { ["Anna"] = "30 MS", ["Bert"] = "120 MS", ["Cleo"] = "", ["Dora"] = "" }, Pings(w));

        // The figures follow the links; the edges of what a link can measure count, and a later claim past
        // them leaves the last real figure.
        (links["Bert"].Measured, links["Cleo"].Measured, links["Dora"].Measured) = (180, 0, NetworkPlayerHandler.MaxReportedPingMs);
        f.StepSeconds(1f);
        links["Dora"].Measured = int.MaxValue;
        f.StepSeconds(1f);
        Assert.Equal(new Dictionary<string, string> { ["Anna"] = "30 MS", ["Bert"] = "180 MS", ["Cleo"] = "0 MS", ["Dora"] = "60000 MS" }, Pings(all[0]));
    }

    [Fact]
    public void At_200_ms_round_trip_every_copy_shows_it_a_bot_shows_BOT_and_one_who_left_shows_none()
    {
        using var f = new MatchFixture();
        var anna = f.HostWith("Anna", 4, new() { ["time_limit"] = 300f, ["score_limit"] = 10, [BotRoomProperties.SkillKey] = "easy" });
        var bert = f.Join("Bert");
        var cleo = f.Join("Cleo");
        var bot = new BotParticipant(f.Content, "Baker", BotSkill.Easy, 3, f.Net.CreateTransport, f.Service.Options.BotKey);
        try
        {
            bot.JoinRoom(MatchFixture.Room);
            for (int i = 0; i < 500 && Handlers(anna).Length < 4; i++)
            {
                f.Step();
                bot.Step(Dt);
            }
            Assert.False(bot.Failed, bot.FailReason);
            f.Leave(cleo);
            // 100 ms each way, the round trip of the links everyone measures.
            f.Net.Latency = 0.1;
            for (int i = 0; i < 100; i++)
            {
                f.Step();
                bot.Step(Dt);
            }
            foreach (var w in new[] { anna, bert })
            {
                var pings = Pings(w);
                Assert.Equal(("200 MS", "200 MS", Scoreboard.BotPing), (pings["Anna"], pings["Bert"], pings[bot.NickName]));
                if (pings.TryGetValue("Cleo" + Scoreboard.LeftMark, out var gone)) Assert.Equal("", gone);
            }
        }
        finally
        {
            bot.Dispose();
        }
    }
}
