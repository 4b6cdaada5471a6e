using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;

namespace Ironvale.Platform.UI;

/// <summary>
/// A world's UI: places the widget trees on a window of <see cref="screenWidth"/> × <see cref="screenHeight"/>
/// pixels, answers which elements lie under a screen point, turns this frame's touches and pointer into
/// pointer events for the elements, and collects the immediate-mode labels. Screen points are pixels,
/// x right, y up.
/// </summary>
public sealed class UISystem : WorldSystem
{
    private sealed class PointerState
    {
        public readonly PointerEventData data = new();
        public readonly List<GameObject> hover = new();
        public bool down;
        public bool seen;
    }

    private readonly Dictionary<int, PointerState> pointers = new();
    private readonly List<ImmediateLabel> labels = new();
    private readonly List<UIDrawItem> drawItems = new();
    private readonly List<Dropdown> popups = new();
    private readonly List<UIHit> hitScratch = new();
    private Selectable? selectedValue;

    /// <summary>Runs right after the input system, so pointer events see this frame's touches.</summary>
    public override int Order => -90;

    public int screenWidth { get; private set; } = 1280;

    public int screenHeight { get; private set; } = 720;

    /// <summary>Pixels a pressed pointer must move before a drag reaches an object other than the pressed one (and no longer clicks).</summary>
    public float dragThreshold { get; set; } = 10f;

    public IReadOnlyList<ImmediateLabel> ImmediateLabels => labels;

    /// <summary>The element that has the focus (an input field being typed into), or null.</summary>
    public Selectable? selected => selectedValue == null ? null : selectedValue;

    /// <summary>The display the window is on, in pixels; 0 where nothing says (headless worlds).</summary>
    public int displayWidth { get; private set; }

    public int displayHeight { get; private set; }

    public void SetDisplaySize(int width, int height)
    {
        displayWidth = Math.Max(0, width);
        displayHeight = Math.Max(0, height);
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}");
        screenWidth = width;
        screenHeight = height;
    }

    // ---- layout ----

    /// <summary>Active root canvases, lowest sorting order first.</summary>
    public List<Canvas> Canvases()
    {
        var list = new List<Canvas>();
        foreach (var c in World.FindObjectsOfType<Canvas>())
        {
            var p = c.transform.parent;
            if (p == null || p.gameObject.GetComponentInParent<Canvas>() == null) list.Add(c);
        }
        // OrderBy is stable: equal orders keep creation order.
        return list.OrderBy(c => c.sortingOrder).ToList();
    }

    /// <summary>The element's rectangle in window pixels, y up.</summary>
    public Rect GetScreenRect(UIRect element)
    {
        float s = element.canvas?.scaleFactor ?? 1f;
        var r = element.LayoutRect();
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    }

    /// <summary>Every active element in draw order (see the notes at the top of Canvas). The list is reused.</summary>
    public IReadOnlyList<UIDrawItem> DrawOrder()
    {
        drawItems.Clear();
        foreach (var canvas in Canvases())
        {
            float s = canvas.ScaleFor(screenWidth, screenHeight);
            Visit(canvas.gameObject, canvas, canvas.LayoutRect(), null, s);
        }
        return drawItems;
    }

    private void Visit(GameObject go, Canvas canvas, Rect parentLayout, Rect? clip, float scale)
    {
        if (!go.activeInHierarchy) return;
        var layout = parentLayout;
        var ui = go.GetComponent<UIRect>();
        if (ui != null)
        {
            if (go.GetComponent<Canvas>() == null) layout = ui.Place(parentLayout);
            var screen = new Rect(layout.x * scale, layout.y * scale, layout.width * scale, layout.height * scale);
            drawItems.Add(new UIDrawItem(ui, canvas, screen, clip, scale));
            if (go.GetComponent<RectMask>() != null) clip = clip is Rect c ? c.Intersect(screen) : screen;
        }
        go.GetComponent<VerticalLayoutGroup>()?.Arrange();
        foreach (var child in go.transform.Children.ToArray())
            Visit(child.gameObject, canvas, layout, clip, scale);
    }

    // ---- pointer query ----

    /// <summary>All raycast-target elements under a screen point, topmost first; empty when there is none.</summary>
    public List<UIHit> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<UIHit>();
        RaycastAll(screenPoint, results);
        return results;
    }

    public void RaycastAll(Vector2 screenPoint, List<UIHit> results)
    {
        results.Clear();
        // Off the screen (a captured mouse is parked there) nothing can be under the point.
        if (!(screenPoint.X >= 0f && screenPoint.Y >= 0f && screenPoint.X <= screenWidth && screenPoint.Y <= screenHeight)) return;
        var items = DrawOrder();
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.screenRect.Contains(screenPoint)) continue;
            if (item.clip is Rect clip && !clip.Contains(screenPoint)) continue;
            foreach (var g in item.element.GetComponents<Graphic>())
            {
                if (g.raycastTarget && g.isActiveAndEnabled)
                {
                    results.Add(new UIHit(item.element.gameObject, g, item.screenRect));
                    break;
                }
            }
        }
    }

    // ---- focus and popups ----

    public void SetSelected(Selectable? selectable)
    {
        var old = selected;
        if (old == selectable) return;
        selectedValue = selectable;
        old?.Deselected();
        selectable?.Selected();
    }

    internal void OpenPopup(Dropdown d)
    {
        if (!popups.Contains(d)) popups.Add(d);
    }

    internal void ClosePopup(Dropdown d) => popups.Remove(d);

    // ---- immediate mode ----

    /// <summary>
    /// Runs every active behaviour's <c>OnGUI()</c> and collects the labels they draw. The renderer calls
    /// this once per drawn frame; headless worlds never pay for it.
    /// </summary>
    public IReadOnlyList<ImmediateLabel> RunImmediateGUI()
    {
        labels.Clear();
        World.Run(() =>
        {
            foreach (var b in World.FindObjectsOfType<Behaviour>())
                if (b.isActiveAndEnabled && MessageDispatch.HasMethod(b.GetType(), "OnGUI"))
                    MessageDispatch.Call(b, "OnGUI");
        });
        return labels;
    }

    internal void AddImmediateLabel(ImmediateLabel label) => labels.Add(label);

    // ---- pointer events ----

    protected internal override void Input()
    {
        var input = World.GetSystem<InputSystem>();
        foreach (var t in input.touches)
        {
            if (!pointers.TryGetValue(t.fingerId, out var state))
            {
                if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) continue;
                pointers[t.fingerId] = state = new PointerState();
            }
            bool began = t.phase == TouchPhase.Began;
            bool ended = t.phase == TouchPhase.Ended;
            bool canceled = t.phase == TouchPhase.Canceled;
            Process(state, t.fingerId, t.position, began, !ended && !canceled, ended, canceled, true, Vector2.Zero);
            if (ended || canceled) pointers.Remove(t.fingerId);
        }

        if (!input.pointerActsAsTouch && input.hasPointer)
        {
            const int mouseId = -1;
            if (!pointers.TryGetValue(mouseId, out var mouse)) pointers[mouseId] = mouse = new PointerState();
            Process(mouse, mouseId, input.pointerPosition, input.GetPointerButtonDown(0), input.GetPointerButton(0),
                input.GetPointerButtonUp(0), false, false, input.wheel);
        }
        else if (input.wheel != Vector2.Zero && input.hasPointer)
        {
            var hits = RaycastAll(input.pointerPosition);
            var data = new PointerEventData { pointerId = -1, position = input.pointerPosition, scrollDelta = input.wheel, scaleFactor = ScaleAt(hits) };
            Execute<IScrollHandler>(FindUp<IScrollHandler>(hits), h => h.OnScroll(data));
        }
    }

    private static float ScaleAt(List<UIHit> hits)
        => hits.Count > 0 ? hits[0].gameObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f : 1f;

    private void Process(PointerState s, int id, Vector2 position, bool pressed, bool held, bool released, bool canceled,
        bool leaveOnRelease, Vector2 wheel)
    {
        var d = s.data;
        RaycastAll(position, hitScratch);
        var hits = hitScratch.ToList();
        d.pointerId = id;
        d.delta = s.seen ? position - d.position : Vector2.Zero;
        d.position = position;
        d.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : null;
        d.scaleFactor = ScaleAt(hits);
        d.scrollDelta = wheel;
        s.seen = true;

        UpdateHover(s, hits.Count > 0 ? hits[0].gameObject : null);

        if (pressed && !s.down)
        {
            s.down = true;
            d.pressPosition = position;
            d.eligibleForClick = true;
            d.dragging = false;
            CloseOtherPopups(hits);
            var press = FindUp<IPointerDownHandler>(hits) ?? FindUp<IPointerClickHandler>(hits);
            d.pointerPress = press;
            d.pointerDrag = FindUp<IDragHandler>(hits);
            SetSelected(FindUpComponent<Selectable>(hits));
            Execute<IPointerDownHandler>(press, h => h.OnPointerDown(d));
        }
        else if (s.down && held && d.delta != Vector2.Zero && d.pointerDrag != null)
        {
            // A control that takes both the press and the drag (a slider, a stick) follows at once;
            // a scroll area behind a button waits for the threshold so a shaky tap still clicks.
            bool sameTarget = d.pointerDrag == d.pointerPress;
            if (!d.dragging && (sameTarget || (position - d.pressPosition).Length() >= dragThreshold))
            {
                d.dragging = true;
                d.eligibleForClick = false;
            }
            if (d.dragging) Execute<IDragHandler>(d.pointerDrag, h => h.OnDrag(d));
        }

        if (s.down && (released || canceled || !held))
        {
            s.down = false;
            var press = d.pointerPress;
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(d));
            if (!canceled && d.eligibleForClick && press != null && FindUp<IPointerClickHandler>(hits) == press)
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(d));
            d.pointerPress = null;
            d.pointerDrag = null;
            d.dragging = false;
            if (leaveOnRelease) UpdateHover(s, null);
        }

        if (wheel != Vector2.Zero)
            Execute<IScrollHandler>(FindUp<IScrollHandler>(hits), h => h.OnScroll(d));
    }

    private void UpdateHover(PointerState s, GameObject? top)
    {
        var chain = new List<GameObject>();
        for (var t = top?.transform; t != null; t = t.parent) chain.Add(t.gameObject);
        var old = s.hover.ToArray();
        s.hover.Clear();
        s.hover.AddRange(chain);
        foreach (var go in old)
            if (!chain.Contains(go)) Execute<IPointerExitHandler>(go, h => h.OnPointerExit(s.data));
        for (int i = chain.Count - 1; i >= 0; i--)
            if (!old.Contains(chain[i])) Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(s.data));
    }

    private void CloseOtherPopups(List<UIHit> hits)
    {
        if (popups.Count == 0) return;
        var top = hits.Count > 0 ? hits[0].gameObject.transform : null;
        foreach (var d in popups.ToArray())
        {
            if (d == null) { popups.Remove(d!); continue; }
            if (top != null && (top.IsChildOf(d.transform) || (d.listObject != null && top.IsChildOf(d.listObject.transform)))) continue;
            d.Hide();
        }
    }

    /// <summary>The first object, from the topmost hit up through its parents, with a live T.</summary>
    private static GameObject? FindUp<T>(List<UIHit> hits) where T : class
    {
        if (hits.Count == 0) return null;
        for (var t = hits[0].gameObject.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.GetComponents<T>())
                if (IsLive(c)) return t.gameObject;
        return null;
    }

    private static T? FindUpComponent<T>(List<UIHit> hits) where T : class
    {
        var go = FindUp<T>(hits);
        return go?.GetComponent<T>();
    }

    private static bool IsLive(object c) => c is not Behaviour b || b.isActiveAndEnabled;

    private void Execute<T>(GameObject? go, Action<T> call) where T : class
    {
        if (go == null) return;
        foreach (var c in go.GetComponents<T>())
        {
            if (!IsLive(c)) continue;
            try { call(c); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"{c.GetType().Name} pointer handler failed: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
