using Brennic.Ironvale;
using Ironvale.Platform.Network;
using Ironvale.Platform.Settings;

namespace Ironvale.Game.Tests.Frontend;

public class NickNameTests
{
    [Theory]
    [InlineData("[BOT] Able", "NAMES THAT BEGIN WITH THE BOT MARK")]
    [InlineData("\uFF3B\u0412\u041E\u0422\uFF3D Able", "NAMES THAT BEGIN WITH THE BOT MARK")] // full-width brackets, Cyrillic letters
    [InlineData("(b0t) Able", "NAMES THAT BEGIN WITH THE BOT MARK")]
    [InlineData("   ", "THE NICKNAME IS EMPTY")]
    public void A_nickname_the_server_would_refuse_is_not_saved_and_the_page_says_why(string nick, string said)
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        Assert.Equal("Able", options.nickName!.text);
        options.nickName.text = nick;
        options.volume!.value = 0.3f;
        w.Run(options.Save);
        Assert.Contains(said, options.note!.text);
        Assert.True(menu.options.activeSelf); // still on the page, to mend it
        Assert.False(w.Settings.HasKey(PlayerProfile.NickName));
        Assert.False(w.Settings.HasKey(PlayerProfile.Volume));
        Assert.Equal("Able", FrontFixture.Client(w).NickName);
    }

    [Fact]
    public void A_saved_nickname_is_the_one_others_see_in_the_next_room_and_after_a_restart()
    {
        using var f = new FrontFixture();
        var settings = new MemorySettingsStore();
        var w = f.InMenu("Able", settings: settings);
        var menu = FrontFixture.Menu(w);
        w.Run(menu.BtnOptions);
        var options = menu.options!.GetComponent<Options>()!;
        options.nickName!.text = "  Baker of Ironvale  ";
        w.Run(options.Save);
        Assert.Equal("Baker of Ironvale", settings.GetString(PlayerProfile.NickName));
        Assert.False(menu.options.activeSelf);
        f.Step();
        Assert.Equal("BAKER OF IRONVALE", w.FindObjectOfType<ProfileStrip>()!.nameText!.text);

        FrontFixture.Client(w).CreateRoom("Bakery", new RoomOptions { MaxPlayers = 2 });
        f.StepUntil(() => FrontFixture.Client(w).InRoom, "room made");
        var other = f.InMenu("Dog");
        FrontFixture.Client(other).JoinRoom("Bakery");
        f.StepUntil(() => FrontFixture.Client(other).InRoom, "joined");
        Assert.Contains("Baker of Ironvale", FrontFixture.Client(other).PlayerListOthers.Select(p => p.NickName));

        // The next start of this profile plays under it too; the account's own name clears the choice.
        var again = f.InMenu("Able", settings: settings);
        Assert.Equal("Baker of Ironvale", FrontFixture.Client(again).NickName);
        var againMenu = FrontFixture.Menu(again);
        again.Run(againMenu.BtnOptions);
        var page = againMenu.options!.GetComponent<Options>()!;
        Assert.Equal("Baker of Ironvale", page.nickName!.text);
        page.nickName.text = "Able";
        again.Run(page.Save);
        Assert.False(settings.HasKey(PlayerProfile.NickName));
        Assert.Equal("Able", FrontFixture.Client(again).NickName);
    }

    [Theory]
    [InlineData("Ab\u0007le", "control character")]
    [InlineData("Ab\0le", "NUL character")]
    [InlineData("Ab{lone}le", "unpaired surrogate")] // the test runner cannot carry a lone surrogate as it is
    [InlineData("[B0T]Able", "bot mark")]
    [InlineData("Able", null)]
    [InlineData("Ab\uD83D\uDE00le", null)] // a paired surrogate is a character like any other
    public void The_page_judges_a_nickname_by_the_servers_rules(string nick, string? said)
    {
        // The field itself drops control characters as they are typed; pasted or stored text meets the same rules.
        var problem = Options.NickNameProblem(nick.Replace("{lone}", "\uD800"));
        if (said == null) Assert.Null(problem);
        else Assert.Contains(said, problem);
    }

    [Fact]
    public void A_stored_nickname_the_rules_refuse_is_not_played_under()
    {
        var settings = new MemorySettingsStore();
        settings.SetString(PlayerProfile.NickName, "[BOT] Sneaky");
        Assert.Equal("Able", PlayerProfile.PlayingName(settings, "Able"));
    }
}
