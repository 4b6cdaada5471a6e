using Brennic.Ironvale;
using Ironvale.Desktop;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;
using Ironvale.Server;

namespace Ironvale.Desktop.Tests;

public class ScriptedActsTests
{
    [Fact]
    public void Menu_steps_press_buttons_and_choose_list_items_by_name_once_they_are_shown()
    {
        var content = new GameContent();
        // The list starts hidden under the inactive panel, and pressing Go shows it, so the choice
        // can succeed only after the press has taken effect.
        content.RegisterScene("Form", w =>
        {
            var panel = new GameObject(w, "Panel");
            var pick = new GameObject(w, "Pick").AddComponent<Dropdown>();
            pick.transform.SetParent(panel.transform, false);
            pick.AddOptions(new[] { "none", "easy", "normal", "hard" });
            panel.SetActive(false);
            new GameObject(w, "Go").AddComponent<Button>().onClick.AddListener(() => panel.SetActive(true));
        });
        using var w = new World(content, seed: 1, name: "form");
        w.LoadSceneImmediate("Form");
        var acts = new ScriptedActs(new[] { "press=Go", "choose=Pick:3" });
        // Sixty steps are one simulated second, which bounds the loop if an act gets stuck.
        for (int i = 0; i < 60 && !acts.Done; i++)
        {
            acts.Step(w, new InputState(), () => { });
            w.Step(1f / 60f);
        }
        Assert.True(acts.Done, $"stuck at '{acts.Current}'");
        Assert.Equal(3, w.FindObjectOfType<Dropdown>()!.value);
    }

    [Fact]
    public void Facing_and_firing_spawn_again_first_when_the_soldier_was_killed_while_a_step_waited()
    {
        var net = new InMemoryNetwork(new RoomService());
        var content = ClientContent.Create();
        var copies = new[] { "Able", "Baker" }.Select((nick, i) =>
        {
            var w = new World(content, seed: i + 1, name: nick);
            net.Attach(w).NickName = nick;
            w.LoadSceneImmediate(ClientContent.FirstScene);
            w.AddSystem(new QuickPlay(TestLevels.TeamDeathmatch, 2, null));
            return (World: w, Feeder: new InputFeeder(), Captured: new bool[1]);
        }).ToList();
        try
        {
            // Plays the steps in every copy, each with its own window input, as the program does, until all are done.
            void Play(params string[][] steps)
            {
                var acts = steps.Select(s => new ScriptedActs(s)).ToList();
                for (int frame = 0; frame < ScriptedActs.MaxFrames && !acts.All(a => a.Done); frame++)
                    foreach (var (copy, act) in copies.Zip(acts))
                    {
                        var state = new InputState { WindowFocused = true, MouseCaptured = copy.Captured[0], ScreenWidth = 1280, ScreenHeight = 720 };
                        act.Step(copy.World, state, () => copy.Captured[0] = state.MouseCaptured = true);
                        copy.Feeder.Feed(state, copy.World.GetSystem<InputSystem>(), copy.World.GetSystem<DesktopControls>());
                        copy.World.Step(1f / 60f);
                    }
                Assert.True(acts.All(a => a.Done), $"stuck at '{string.Join("', '", acts.Select(a => a.Current))}'");
            }
            PlayerController? Soldier(World w) => w.FindObjectsOfType<PlayerController>().FirstOrDefault(p => p.IsLocalPlayer);

            Play(new[] { "full", "spawn", "capture" }, new[] { "full", "spawn" });
            var (able, baker) = (copies[0].World, copies[1].World);
            var first = Soldier(able)!;
            int bakerActor = baker.GetSystem<NetworkClient>().LocalActorNumber;
            able.Run(() => first.GetDamage(bakerActor, 1000f, "a shot from off the picture"));
            Play(new[] { "face", "fire" }, Array.Empty<string>());
            // Back in with a new soldier, turned on the enemy and firing.
            var second = Soldier(able);
            Assert.NotNull(second);
            Assert.NotSame(first, second);
            Assert.True(second!.CurrentWeapon!.Magazine < second.CurrentWeapon.GetMagazineSize(), "no round fired");
        }
        finally
        {
            foreach (var copy in copies) copy.World.Dispose();
        }
    }

    [Theory]
    [InlineData("press=CreateGame", true)]
    [InlineData("choose=Bots:2", true)]
    [InlineData("choose=Bots", false)]
    [InlineData("press=../x", false)]
    [InlineData("full", true)]
    [InlineData("scores", true)]
    [InlineData("room", true)]
    [InlineData("joined", true)]
    [InlineData("face", true)]
    [InlineData("lost", true)]
    [InlineData("picture", true)]
    [InlineData("picture=x.png", false)]
    public void Steps_are_checked_before_anything_opens(string act, bool valid)
    {
        Assert.Equal(valid, ScriptedActs.IsValid(act));
    }

    [Fact]
    public void Each_step_has_its_own_time_so_a_long_way_back_into_a_match_is_not_cut_short()
    {
        var content = new GameContent();
        content.RegisterScene("Empty", _ => { });
        using var w = new World(content, seed: 1, name: "long");
        w.LoadSceneImmediate("Empty");
        int most = ScriptedActs.MaxFrames;
        var acts = new ScriptedActs(new[] { $"wait={most}", "picture", $"wait={most}", "picture" });
        int frames = 0;
        while (!acts.Done && !acts.TimedOut && frames < 3 * most)
        {
            acts.Step(w, new InputState(), () => { });
            frames++;
        }
        Assert.True(acts.Done, $"stuck at '{acts.Current}' after {frames} frames");
        Assert.Equal(2, acts.PicturesAsked);
        Assert.Equal(Path.Combine("shots", "rejoin-2.png"), ScriptedActs.PicturePath(Path.Combine("shots", "rejoin.png"), 2));
    }
}
