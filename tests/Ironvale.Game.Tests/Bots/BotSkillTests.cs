using Brennic.Ironvale;
using Ironvale.Bench.Bots;

namespace Ironvale.Game.Tests.Bots;

public class BotSkillTests
{
    [Theory]
    [InlineData("easy", BotSkill.Easy)]
    [InlineData("Normal", BotSkill.Normal)]
    [InlineData(" HARD ", BotSkill.Hard)]
    public void Skill_names_read_in_any_case(string text, BotSkill expected)
    {
        Assert.Equal(expected, BotSkills.Parse(text));
        Assert.Equal(expected, BotSkills.Parse(BotSkills.Name(expected)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("expert")]
    public void Anything_else_is_no_skill(string? text) => Assert.Null(BotSkills.Parse(text));

    [Fact]
    public void Bot_nicknames_carry_the_bot_mark_and_loadouts_follow_the_seed()
    {
        Assert.True(BotParticipant.IsBotNick(BotParticipant.NickPrefix + "Bot1"));
        Assert.False(BotParticipant.IsBotNick("Bot1"));
        Assert.False(BotParticipant.IsBotNick(null));
        var weapons = Enumerable.Range(0, 200).Select(BotParticipant.ChooseWeapon).ToList();
        Assert.Equal(weapons, Enumerable.Range(0, 200).Select(BotParticipant.ChooseWeapon));
        // Every one of the seven weapons is somebody's choice.
        Assert.Equal(WeaponTable.All.Select(w => w.weaponID).Order(), weapons.Distinct().Order());
    }

    [Fact]
    public void A_hard_team_beats_an_easy_team_in_most_seeded_matches()
    {
        // Three a side, on each map, with the hard bots on either side in turn: two a side is too few to tell a
        // skill from the luck of who meets whom first.
        var matches = new List<BotMatchOptions>();
        int seed = 41;
        foreach (var map in Brennic.Ironvale.Maps.All)
            for (int i = 0; i < 2; i++, seed++)
            {
                bool hardIsBlue = seed % 2 == 0;
                matches.Add(new BotMatchOptions
                {
                    Level = map.Name, Bots = 6, Seed = seed, TimeLimit = 60f, ScoreLimit = 6, Grace = 5f,
                    BlueSkill = hardIsBlue ? BotSkill.Hard : BotSkill.Easy,
                    RedSkill = hardIsBlue ? BotSkill.Easy : BotSkill.Hard,
                });
            }
        var results = BotMatches.PlayAll(matches).Select(m => m.Result).ToList();
        int HardTeam(BotMatchResult r) => r.Team1Skill == BotSkill.Hard ? 1 : 2;
        int hardWins = results.Count(r => r.WinningTeam == HardTeam(r));
        int easyWins = results.Count(r => r.WinningTeam is 1 or 2 && r.WinningTeam != HardTeam(r));
        string table = string.Join("\n", results);
        Assert.True(hardWins > results.Count / 2, $"hard won {hardWins} of {results.Count}:\n{table}");
        Assert.True(easyWins < hardWins, table);
        // And by kills: the hard bots kill more over the set.
        Assert.True(results.Sum(r => HardTeam(r) == 1 ? r.Team1Kills : r.Team2Kills) > results.Sum(r => HardTeam(r) == 1 ? r.Team2Kills : r.Team1Kills), table);
    }
}
