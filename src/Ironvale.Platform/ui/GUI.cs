using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>
/// The immediate-mode interface: behaviours with an <c>OnGUI()</c> method call these while the
/// renderer runs <see cref="UISystem.RunImmediateGUI"/>; the labels are drawn over everything else.
/// Rectangles are pixels from the window's top-left corner, y down, like lines of text on a page.
/// </summary>
public static class GUI
{
    public static void Label(Rect position, string? text, GUIStyle? style = null)
    {
        var ui = World.RequireCurrent().GetSystem<UISystem>();
        style ??= new GUIStyle();
        ui.AddImmediateLabel(new ImmediateLabel(position, text ?? "", style.fontSize, style.alignment, style.textColor));
    }
}
