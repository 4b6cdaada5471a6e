using System.Numerics;

namespace Ironvale.Platform.UI;

/// <summary>
/// Stacks the active children from the top down, each at its own height, with spacing between them
/// (room lists, scoreboard rows). Applied by the UI system before rectangles are read.
/// </summary>
public sealed class VerticalLayoutGroup : Engine.Component
{
    public float paddingLeft, paddingRight, paddingTop;
    public float spacing;

    /// <summary>Children take the full width inside the padding; otherwise they keep their widths, left-aligned.</summary>
    public bool childControlWidth = true;

    public void Arrange()
    {
        float y = -paddingTop;
        foreach (var child in transform.Children)
        {
            if (!child.gameObject.activeSelf) continue;
            var r = child.gameObject.GetComponent<UIRect>();
            if (r == null) continue;
            float h = r.size.Y;
            r.pivot = new Vector2(0.5f, 1f);
            if (childControlWidth)
            {
                r.anchorMin = new Vector2(0, 1);
                r.anchorMax = new Vector2(1, 1);
                r.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
                r.anchoredPosition = new Vector2((paddingLeft - paddingRight) * 0.5f, y);
            }
            else
            {
                r.pivot = new Vector2(0f, 1f);
                r.anchorMin = r.anchorMax = new Vector2(0, 1);
                r.sizeDelta = new Vector2(r.sizeDelta.X, h);
                r.anchoredPosition = new Vector2(paddingLeft, y);
            }
            y -= h + spacing;
        }
    }
}
