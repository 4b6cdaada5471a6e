using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;

namespace Ironvale.Desktop.Tests;

public class ScriptedActsTests
{
    [Fact]
    public void Menu_steps_press_buttons_and_choose_list_items_by_name_once_they_are_shown()
    {
        var content = new GameContent();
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
        for (int i = 0; i < 60 && !acts.Done; i++)
        {
            acts.Step(w, new InputState(), () => { });
            w.Step(1f / 60f);
        }
        Assert.True(acts.Done, $"stuck at '{acts.Current}'");
        Assert.Equal(3, w.FindObjectOfType<Dropdown>()!.value);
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
