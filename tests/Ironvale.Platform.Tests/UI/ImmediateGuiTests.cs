/*
 * Runs the immediate GUI pass by hand and checks the labels it returns, with a small behaviour
 * that draws one label from OnGUI.
 */
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class Readout : Behaviour
    {
        public string text = "hello";

        private void OnGUI() => GUI.Label(new Rect(0, 0, Screen.width, 20), text, new GUIStyle { fontSize = 20, textColor = Color.red });
    }

    [Fact]
    public void Labels_drawn_in_OnGUI_are_collected_afresh_for_each_pass()
    {
        using var f = new UIFixture(800, 600);
        var readout = f.world.CreateObject("readout").AddComponent<Readout>();
        // Sits on an inactive object, so a single label in the result shows that its OnGUI was
        // skipped.
        var other = f.world.CreateObject("hidden readout").AddComponent<Readout>();
        other.gameObject.SetActive(false);

        var labels = f.ui.RunImmediateGUI();
        Assert.Equal(new ImmediateLabel(new Rect(0, 0, 800, 20), "hello", 20, TextAnchor.UpperLeft, Color.red), Assert.Single(labels));

        readout.text = "again";
        // One label, not two: the first pass's "hello" must not linger.
        Assert.Equal("again", Assert.Single(f.ui.RunImmediateGUI()).text);

        readout.enabled = false;
        Assert.Empty(f.ui.RunImmediateGUI());
    }
}
