/*
 * Checks the main menu scene: which panels its buttons show, when the match buttons come on, and
 * what starting and quitting do. Most tests take a world from InMenu, where the connection is
 * already ready. Those about the start of the scene sign in only and load it themselves, so that
 * they can see or prepare the state before that.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Game.Tests.Frontend;

public class MainMenuTests
{
    /// <summary>
    /// Gives the names of the active panels in the order of this array, not in the order they were
    /// opened, so expected lists must follow the same order.
    /// </summary>
    private static string[] Shown(MainMenu m)
    {
        var panels = new (string Name, GameObject? Go)[]
        {
            ("mainmenu", m.mainmenu), ("matchmaking", m.matchmaking), ("loadout", m.loadout), ("login", m.login),
            ("matchCreate", m.matchCreate), ("matchJoin", m.matchJoin), ("options", m.options), ("loading", m.loading), ("soldier", m.soldier),
        };
        return panels.Where(p => p.Go!.activeSelf).Select(p => p.Name).ToArray();
    }

    [Theory]
    [InlineData("BtnBack", "mainmenu")]
    [InlineData("BtnMatchmaking", "mainmenu matchmaking matchCreate")]
    [InlineData("BtnJoinMatch", "mainmenu matchmaking matchJoin")]
    [InlineData("BtnOptions", "mainmenu options")]
    [InlineData("BtnLoadout", "mainmenu loadout soldier")]
    [InlineData("BtnQuit", "mainmenu")]
    public void Each_button_shows_its_panels_beside_the_main_panel(string button, string shown)
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        Assert.Equal(new[] { "mainmenu" }, Shown(menu));
        // From another screen, so the hiding shows too.
        w.Run(menu.BtnLoadout);
        w.Run(() => menu.SendMessage(button));
        Assert.Equal(shown.Split(' '), Shown(menu));
    }

    [Fact]
    public void The_match_buttons_wait_for_the_connection_and_the_nickname_is_the_account_name()
    {
        using var f = new FrontFixture();
        var w = f.SignedIn("Charlie");
        // InMenu would return only with the create button on, too late to see it off. One frame
        // after loading, the client is still connecting and both buttons must be off.
        w.LoadSceneImmediate("Lobby");
        var menu = FrontFixture.Menu(w);
        f.Step();
        Assert.False(menu.createButton!.interactable || menu.joinButton!.interactable);
        f.StepUntil(() => FrontFixture.Client(w).IsConnectedAndReady, "connected");
        f.Step();
        Assert.True(menu.createButton.interactable && menu.joinButton!.interactable);
        Assert.Equal("Charlie", FrontFixture.Client(w).NickName);
        Assert.True(FrontFixture.Client(w).Settings.AutomaticallySyncScene);
    }

    [Fact]
    public void A_leftover_match_report_is_removed_when_the_menu_starts()
    {
        using var f = new FrontFixture();
        var w = f.SignedIn();
        // The report is made before the menu scene is loaded, as if a match had just ended.
        w.Run(() => MatchReport.Create(3, 1, "TDM", 1, 2));
        w.LoadSceneImmediate("Lobby");
        f.Step(2);
        Assert.Null(w.FindObjectOfType<MatchReport>());
    }

    [Fact]
    public void Quit_disconnects_at_once_and_ends_the_program_a_second_later()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var app = w.GetSystem<HeadlessPlatformApp>();
        w.Run(FrontFixture.Menu(w).BtnQuit);
        f.Step();
        Assert.NotEqual(ClientState.ConnectedToMaster, FrontFixture.Client(w).State);
        // Together with the single frame before, this stays just under a second after the button,
        // so no quit may have been asked for yet. The further 0.2 seconds carry the clock past the
        // second.
        f.Wait(0.9f);
        Assert.Equal(0, app.QuitRequests);
        f.Wait(0.2f);
        Assert.Equal(1, app.QuitRequests);
    }

    [Fact]
    public void The_privacy_policy_opens_in_the_browser()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var menu = FrontFixture.Menu(w);
        menu.ppLink = "https://example.org/privacy";
        w.Run(menu.OpenPrivacyPolicy);
        Assert.Equal(new[] { "https://example.org/privacy" }, w.GetSystem<HeadlessPlatformApp>().OpenedUrls);
    }

    [Fact]
    public void The_menu_answers_to_both_of_its_names()
    {
        using var f = new FrontFixture();
        var w = f.SignedIn();
        // The other tests load this scene as "Lobby"; this name must lead to a working menu too.
        w.LoadSceneImmediate("MenuScene");
        f.StepUntil(() => FrontFixture.Menu(w).createButton!.interactable, "the menu under its other name");
    }
}
