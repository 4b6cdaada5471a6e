using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/*
 * How the UI is drawn. A renderer needs no knowledge of the widgets' logic, only this:
 *  - Canvases: UISystem.Canvases() lists the active canvases, lowest sortingOrder first (creation order on ties).
 *  - Elements: UISystem.DrawOrder() walks each canvas depth first: an object before its children, children in
 *    sibling order. Draw in that order, so children cover their parent and later siblings cover earlier ones.
 *    Inactive objects and their subtrees are skipped; a disabled Graphic is not drawn (its children may be).
 *  - Placement: UISystem.GetScreenRect(uiRect) is the element's rectangle in window pixels with y up;
 *    flip with (windowHeight - yMax) for a y-down surface. Transform rotation and scale are not used.
 *  - Image: fill the rect with color (× Selectable.tintColor when a selectable names it as targetGraphic);
 *    sprite names a picture to stretch over the rect when the renderer has one; type Filled shows only
 *    fillAmount of it along fillMethod from fillOrigin.
 *  - Text: text in fontSize layout units (× Canvas.scaleFactor pixels) with color and alignment, clipped to the rect.
 *  - RectMask on an object: clip that object's subtree to its rect (scroll views).
 *  - Immediate labels: UISystem.RunImmediateGUI() once per drawn frame, then UISystem.ImmediateLabels, drawn last.
 *    Their rectangles count from the top-left corner of the window, y down.
 */

/// <summary>
/// Root of a UI tree. Its own rectangle covers the whole window; layout units of the tree become pixels
/// through <see cref="scaleFactor"/>, which follows the window size in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the layout was made for.</summary>
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>0 follows the width, 1 the height, between the two a geometric blend.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per layout unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    /// <summary>Higher draws over lower and is hit first.</summary>
    public int sortingOrder;

    /// <summary>Pixels per layout unit for the current window.</summary>
    public float scaleFactor
    {
        get
        {
            var ui = gameObject.world.GetSystem<UISystem>();
            return ScaleFor(ui.screenWidth, ui.screenHeight);
        }
    }

    public float ScaleFor(float screenWidth, float screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize || referenceResolution.X <= 0 || referenceResolution.Y <= 0)
            return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float logW = MathF.Log(screenWidth / referenceResolution.X);
        float logH = MathF.Log(screenHeight / referenceResolution.Y);
        float t = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Exp(logW + (logH - logW) * t);
    }

    /// <summary>The canvas's own rectangle in layout units: the whole window.</summary>
    public Rect LayoutRect()
    {
        var ui = gameObject.world.GetSystem<UISystem>();
        float s = ScaleFor(ui.screenWidth, ui.screenHeight);
        return new Rect(0, 0, ui.screenWidth / s, ui.screenHeight / s);
    }

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
    }
}
