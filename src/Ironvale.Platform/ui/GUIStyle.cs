using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>How an immediate-mode label looks.</summary>
public sealed class GUIStyle
{
    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Text height in pixels.</summary>
    public int fontSize = 14;

    public Color textColor = Color.white;
}
