/*
 * Builds the world, canvas and input that the UI tests share, and gives them short calls for
 * placing elements and moving fingers. The box helpers build on one another: ButtonBox adds a
 * button to an ImageBox, which adds an image to a Box. Touch helpers pass the input on and then
 * run one frame, so its effects can be checked on return. Each test creates its own fixture and
 * disposes it, which disposes the world.
 */
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;

namespace Ironvale.Platform.Tests.UI;

/// <summary>A world with one canvas made for 1280 × 720 on a window of the same size (one unit = one pixel).</summary>
internal sealed class UIFixture : IDisposable
{
    public readonly World world = new(name: "ui");
    public readonly UISystem ui;
    public readonly InputSystem input;
    public readonly Canvas canvas;

    public UIFixture(int width = 1280, int height = 720)
    {
        ui = world.GetSystem<UISystem>();
        input = world.GetSystem<InputSystem>();
        ui.SetScreenSize(width, height);
        canvas = world.CreateObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>An element with its lower-left corner at (x, y) and the given size, under <paramref name="parent"/> (the canvas by default).</summary>
    public GameObject Box(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = world.CreateObject(name);
        go.transform.SetParent((parent ?? canvas.gameObject).transform, false);
        // Anchor and pivot are both the lower-left corner, so x and y count from the parent's
        // corner, in layout units and not in pixels.
        go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return go;
    }

    public GameObject ImageBox(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var go = Box(name, x, y, w, h, parent);
        go.AddComponent<Image>();
        return go;
    }

    public Button ButtonBox(string name, float x, float y, float w, float h, GameObject? parent = null)
        => ImageBox(name, x, y, w, h, parent).AddComponent<Button>();

    /// <summary>
    /// Takes window pixels, unlike the box helpers, and keeps the order of the query, topmost
    /// first.
    /// </summary>
    public List<string> Hits(float x, float y) => ui.RaycastAll(new Vector2(x, y)).Select(h => h.gameObject.name).ToList();

    public void Frame() => world.Step(1f / 60f);

    public void Down(int finger, float x, float y) { input.TouchDown(finger, new Vector2(x, y)); Frame(); }

    public void Move(int finger, float x, float y) { input.TouchMove(finger, new Vector2(x, y)); Frame(); }

    public void Up(int finger) { input.TouchUp(finger); Frame(); }

    /// <summary>
    /// Takes two frames, one for landing and one for lifting.
    /// </summary>
    public void Tap(float x, float y, int finger = 1) { Down(finger, x, y); Up(finger); }

    public void Dispose() => world.Dispose();
}
