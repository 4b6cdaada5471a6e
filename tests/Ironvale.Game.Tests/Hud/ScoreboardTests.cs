using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Hud;

public class ScoreboardTests
{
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
        board.scoreboardPanel!.SetActive(true);
        level.Run(() => board.CloseScoreboard());
        Assert.False(board.scoreboardPanel.activeSelf);
        Assert.Empty(board.entries);

        level.Run(() => board.OpenScoreboard());
        var row = Row(Assert.Single(board.entries));
        Assert.Equal(("1.", "K 0", "D 0"), (row.No, row.Kills, row.Deaths));
        Assert.Equal(redHeight, board.redTContentTr.height);
        Assert.Equal(70f, board.blueTContentTr!.height);
    }

    [Fact]
    public void Without_any_handler_opening_does_nothing()
    {
        using var level = new OfflineLevel();
        level.World.DestroyImmediate(level.Local.gameObject);
        var board = level.World.FindObjectOfType<Scoreboard>()!;
        level.Run(() => board.OpenScoreboard());
        Assert.False(board.scoreboardPanel!.activeSelf);
        Assert.Empty(board.entries);
    }
}
