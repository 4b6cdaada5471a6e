using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>The window of the world being stepped, in pixels.</summary>
public static class Screen
{
    public static int width => World.RequireCurrent().GetSystem<UISystem>().screenWidth;

    public static int height => World.RequireCurrent().GetSystem<UISystem>().screenHeight;
}
