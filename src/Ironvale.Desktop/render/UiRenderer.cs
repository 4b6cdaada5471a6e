using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.UI;
using Raylib_cs;
using EngineColor = Ironvale.Platform.Engine.Color;
using RlColor = Raylib_cs.Color;
using UIImage = Ironvale.Platform.UI.Image;
using UIRectangle = Ironvale.Platform.UI.Rect;

namespace Ironvale.Desktop;

/// <summary>
/// Draws a world's UI over the 3D view: every canvas in draw order (images with their colour and fill,
/// texts with their size, colour and alignment, the state tint of buttons, sliders, dropdowns, fields and
/// sticks), the clipping of masked scroll areas, the caret of the focused text field, and last the
/// immediate-mode labels. Pictures named by an image's sprite are not shipped; a sprite whose name
/// speaks of a circle, a knob, a dot or a stick is drawn round, a "crosshair_…" as four ticks around a
/// dot, "scope" as the view through a rifle scope, any other as its plain rectangle.
/// Needs an open window.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private readonly UiFont regular;
    private readonly UiFont bold;
    private readonly Dictionary<Graphic, EngineColor> tints = new();
    private readonly Dictionary<Text, InputField> fields = new();
    private Rectangle? scissor;
    private int height;

    public UiRenderer()
    {
        regular = UiFont.Load(bold: false);
        bold = UiFont.Load(bold: true);
    }

    /// <summary>Where the glyphs come from, for the log.</summary>
    public string FontSource => regular.Source;

    public bool HasSystemFont => regular.IsSystemFont;

    public int LastElementCount { get; private set; }

    /// <summary>Draws the UI of <paramref name="world"/> into the current frame; the UI system must already know the window size.</summary>
    public void Draw(World world, int width, int height)
    {
        this.height = height;
        var ui = world.GetSystem<UISystem>();
        CollectStates(world);
        var items = ui.DrawOrder();
        LastElementCount = items.Count;
        foreach (var item in items)
        {
            SetClip(item.clip);
            foreach (var g in item.element.GetComponents<Graphic>())
            {
                if (!g.isActiveAndEnabled) continue;
                var tint = tints.TryGetValue(g, out var t) ? t : EngineColor.white;
                if (g is UIImage image) DrawImage(image, item.screenRect, Multiply(image.color, tint));
                else if (g is Text text)
                {
                    DrawText(text.text, item.screenRect, text.fontSize * item.scaleFactor, text.alignment, Multiply(text.color, tint), text.bold);
                    if (fields.TryGetValue(text, out var field)) DrawCaret(field, text, item.screenRect, item.scaleFactor, world.Clock.unscaledTime);
                }
            }
        }
        SetClip(null);
        foreach (var label in ui.RunImmediateGUI())
        {
            var r = new Rectangle(label.rect.x, label.rect.y, label.rect.width, label.rect.height);
            DrawTextIn(label.text, r, label.fontSize, label.alignment, WorldRenderer.ToRl(label.textColor), false);
        }
    }

    private void CollectStates(World world)
    {
        tints.Clear();
        fields.Clear();
        foreach (var s in world.FindObjectsOfType<Selectable>())
        {
            if (s.targetGraphic != null) tints[s.targetGraphic] = s.tintColor;
            if (s is InputField { isFocused: true, textComponent: { } t }) fields[t] = (InputField)s;
        }
    }

    internal static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>A rectangle of the UI (window pixels, y up) as raylib's (y down).</summary>
    internal static Rectangle Flip(UIRectangle r, int windowHeight) => new(r.x, windowHeight - r.yMax, r.width, r.height);

    private void DrawImage(UIImage image, UIRectangle rect, EngineColor color)
    {
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        var c = WorldRenderer.ToRl(color);
        switch (image.sprite)
        {
            case "scope":
                DrawScope(Flip(rect, height), c);
                return;
            case "hitmarker" or "hitmarker_head":
                DrawHitMarker(Flip(rect, height), c, image.sprite == "hitmarker_head");
                return;
            case "vignette":
                DrawVignette(Flip(rect, height), c);
                return;
            case "damage_marker":
                DrawDamageMarker(Flip(rect, height), c);
                return;
        }
        if (image.sprite != null && image.sprite.StartsWith("crosshair", StringComparison.Ordinal))
        {
            DrawCrosshair(Flip(rect, height), c, image.sprite.EndsWith("wide", StringComparison.Ordinal));
            return;
        }
        if (BadgeLevel(image.sprite) is int level and > 0)
        {
            DrawBadge(Flip(rect, height), c, level);
            return;
        }
        bool round = IsRound(image.sprite);
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            if (image.fillAmount <= 0f) return;
            var r = Flip(rect, height);
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            float radius = MathF.Min(r.Width, r.Height) / 2;
            // From the top, clockwise; origin 1 runs the other way.
            float sweep = 360f * image.fillAmount;
            float start = -90f, end = image.fillOrigin == 0 ? start + sweep : start - sweep;
            Raylib.DrawCircleSector(centre, radius, MathF.Min(start, end), MathF.Max(start, end), Math.Max(8, (int)(sweep / 6)), c);
            return;
        }
        var part = image.FilledPart(rect);
        if (part.width <= 0f || part.height <= 0f) return;
        var box = Flip(part, height);
        if (round)
        {
            if (image.type == ImageType.Filled)
            {
                // A partly filled round picture: the full circle clipped to the filled part.
                PushClip(box);
                DrawEllipse(Flip(rect, height), c);
                PopClip();
            }
            else DrawEllipse(box, c);
        }
        else Raylib.DrawRectangleRec(box, c);
    }

    /// <summary>Four ticks with a gap around a dot, each with a dark rim so it reads on sand and sky alike.</summary>
    private static void DrawCrosshair(Rectangle r, RlColor c, bool wide)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float half = MathF.Max(r.Width, r.Height) / 2, gap = wide ? half * 0.55f : MathF.Max(3f, half * 0.3f);
        float thick = MathF.Max(2f, MathF.Round(half / 10f));
        var rim = new RlColor((byte)0, (byte)0, (byte)0, (byte)(c.A / 2));
        void Tick(float x, float y, float w, float h)
        {
            Raylib.DrawRectangleRec(new Rectangle(x - 1, y - 1, w + 2, h + 2), rim);
            Raylib.DrawRectangleRec(new Rectangle(x, y, w, h), c);
        }
        float len = MathF.Max(4f, half - gap);
        Tick(centre.X - thick / 2, centre.Y - gap - len, thick, len);
        Tick(centre.X - thick / 2, centre.Y + gap, thick, len);
        Tick(centre.X - gap - len, centre.Y - thick / 2, len, thick);
        Tick(centre.X + gap, centre.Y - thick / 2, len, thick);
        if (wide) Raylib.DrawCircleLinesV(centre, gap, c);
        Raylib.DrawCircleV(centre, thick * 0.75f + 1, rim);
        Raylib.DrawCircleV(centre, thick * 0.75f, c);
    }

    /// <summary>Four short strokes on the diagonals around the crosshair; a head hit's are longer and thicker.</summary>
    private static void DrawHitMarker(Rectangle r, RlColor c, bool head)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float half = MathF.Min(r.Width, r.Height) / 2, inner = half * 0.35f, outer = head ? half : half * 0.8f;
        float thick = head ? 4f : 2.5f;
        var rim = new RlColor((byte)0, (byte)0, (byte)0, (byte)(c.A / 2));
        foreach (var (dx, dy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var d = Vector2.Normalize(new Vector2(dx, dy));
            Raylib.DrawLineEx(centre + d * inner, centre + d * outer, thick + 2f, rim);
            Raylib.DrawLineEx(centre + d * inner, centre + d * outer, thick, c);
        }
    }

    /// <summary>The screen's edges tinted, fading towards the middle: the colour of low health.</summary>
    private static void DrawVignette(Rectangle r, RlColor c)
    {
        var clear = new RlColor(c.R, c.G, c.B, (byte)0);
        float bandX = r.Width * 0.18f, bandY = r.Height * 0.2f;
        Raylib.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)bandX, (int)r.Height, c, clear);
        Raylib.DrawRectangleGradientH((int)(r.X + r.Width - bandX), (int)r.Y, (int)bandX, (int)r.Height, clear, c);
        Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)bandY, c, clear);
        Raylib.DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height - bandY), (int)r.Width, (int)bandY, clear, c);
    }

    /// <summary>
    /// A wedge on the ring around the crosshair, pointing away from the middle of the screen: the way
    /// the shot came from (up is ahead, down behind).
    /// </summary>
    private void DrawDamageMarker(Rectangle r, RlColor c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var screenMiddle = new Vector2(Raylib.GetScreenWidth() / 2f, height / 2f);
        var out_ = centre - screenMiddle;
        out_ = out_.LengthSquared() < 1f ? new Vector2(0f, -1f) : Vector2.Normalize(out_);
        var side = new Vector2(-out_.Y, out_.X);
        float half = MathF.Min(r.Width, r.Height) / 2;
        var tip = centre + out_ * half;
        var left = centre - out_ * half * 0.4f + side * half * 0.8f;
        var right = centre - out_ * half * 0.4f - side * half * 0.8f;
        // raylib wants the corners anticlockwise on screen.
        Raylib.DrawTriangle(tip, right, left, c);
        Raylib.DrawTriangle(tip, left, right, c);
    }

    /// <summary>
    /// The round view of a rifle scope: everything outside the lens dark in the image's colour, a black
    /// rim, the crosshair's fine lines with thick posts from the edges, and a faint tint on the glass.
    /// </summary>
    private static void DrawScope(Rectangle r, RlColor c)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        float radius = MathF.Min(r.Width, r.Height) * 0.46f;
        var dark = new RlColor(c.R, c.G, c.B, (byte)255);
        float outer = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height);
        Raylib.DrawRing(centre, radius, outer, 0f, 360f, 96, dark);
        Raylib.DrawRing(centre, radius - 6f, radius, 0f, 360f, 96, new RlColor(0, 0, 0, 255));
        Raylib.DrawCircleV(centre, radius - 6f, new RlColor(40, 70, 60, 28));
        var line = new RlColor(0, 0, 0, 230);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - radius, centre.Y - 0.75f, 2 * radius, 1.5f), line);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - 0.75f, centre.Y - radius, 1.5f, 2 * radius), line);
        float post = radius * 0.55f, w = MathF.Max(4f, radius * 0.025f);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - radius, centre.Y - w / 2, post, w), line);
        Raylib.DrawRectangleRec(new Rectangle(centre.X + radius - post, centre.Y - w / 2, post, w), line);
        Raylib.DrawRectangleRec(new Rectangle(centre.X - w / 2, centre.Y + radius - post, w, post), line);
    }

    private const string BadgePrefix = "badge_level_";

    /// <summary>The player level a badge picture stands for, or 0 for any other picture.</summary>
    internal static int BadgeLevel(string? sprite)
        => sprite != null && sprite.StartsWith(BadgePrefix, StringComparison.Ordinal)
           && int.TryParse(sprite.AsSpan(BadgePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level)
            ? level : 0;

    /// <summary>
    /// A rank patch in the image's colour on olive cloth: one to three chevrons, then rockers under
    /// three chevrons for levels 4 to 6, then stars over them for levels 7 and up.
    /// </summary>
    private static void DrawBadge(Rectangle r, RlColor c, int level)
    {
        Raylib.DrawRectangleRec(r, c);
        float rim = MathF.Max(1f, MathF.Round(MathF.Min(r.Width, r.Height) * 0.07f));
        var cloth = new Rectangle(r.X + rim, r.Y + rim, r.Width - 2 * rim, r.Height - 2 * rim);
        Raylib.DrawRectangleRec(cloth, new RlColor((byte)52, (byte)58, (byte)38, c.A));

        int chevrons = Math.Min(level, 3), rockers = Math.Clamp(level - 3, 0, 3), stars = Math.Clamp(level - 6, 0, 4);
        // Heights in units of one stripe's thickness; the whole patch is scaled to fit the cloth.
        const float step = 1.7f, drop = 1.8f, rockerDrop = 0.8f, gap = 0.8f, star = 2.2f;
        float units = (chevrons - 1) * step + drop + 1f
            + (rockers > 0 ? gap + (rockers - 1) * step + rockerDrop + 1f : 0f)
            + (stars > 0 ? star + gap : 0f);
        float u = MathF.Min(cloth.Height * 0.1f, cloth.Height * 0.8f / units);
        float cx = cloth.X + cloth.Width / 2, arm = MathF.Min(cloth.Width * 0.34f, 4.5f * u);
        float y = cloth.Y + (cloth.Height - units * u) / 2;
        void Stripe(float dip)
        {
            Raylib.DrawLineEx(new Vector2(cx - arm, y + u / 2 + Math.Max(0f, dip)), new Vector2(cx, y + u / 2 + Math.Max(0f, -dip)), u, c);
            Raylib.DrawLineEx(new Vector2(cx, y + u / 2 + Math.Max(0f, -dip)), new Vector2(cx + arm, y + u / 2 + Math.Max(0f, dip)), u, c);
        }
        for (int i = 0; i < stars; i++)
            Raylib.DrawPoly(new Vector2(cx + (i - (stars - 1) / 2f) * star * 1.25f * u, y + star * u / 2), 5, star * u / 2, -90f, c);
        if (stars > 0) y += (star + gap) * u;
        for (int i = 0; i < chevrons; i++, y += step * u) Stripe(drop * u);      // points up
        y += (drop - step) * u + (rockers > 0 ? gap * u : 0f);
        for (int i = 0; i < rockers; i++, y += step * u) Stripe(-rockerDrop * u); // bows down
    }

    private static void DrawEllipse(Rectangle r, RlColor c)
        => Raylib.DrawEllipse((int)MathF.Round(r.X + r.Width / 2), (int)MathF.Round(r.Y + r.Height / 2), r.Width / 2, r.Height / 2, c);

    internal static bool IsRound(string? sprite)
    {
        if (string.IsNullOrEmpty(sprite)) return false;
        foreach (var word in new[] { "circle", "round", "knob", "dot", "stick", "disc", "ring" })
            if (sprite.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private void DrawText(string text, UIRectangle rect, float size, TextAnchor alignment, EngineColor color, bool isBold)
    {
        if (text.Length == 0 || color.a <= 0f || size < 1f) return;
        DrawTextIn(text, Flip(rect, height), size, alignment, WorldRenderer.ToRl(color), isBold);
    }

    private void DrawTextIn(string text, Rectangle box, float size, TextAnchor alignment, RlColor color, bool isBold)
    {
        if (text.Length == 0 || color.A == 0 || size < 1f) return;
        var font = (isBold ? bold : regular).Font;
        float spacing = Spacing(size);
        var lines = text.Split('\n');
        var sizes = new Vector2[lines.Length];
        float widest = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            sizes[i] = Raylib.MeasureTextEx(font, lines[i], size, spacing);
            widest = MathF.Max(widest, sizes[i].X);
        }
        float total = size * lines.Length;
        // Only text that runs out of its box pays for a clip.
        bool overflow = widest > box.Width + 1f || total > box.Height + 1f;
        if (overflow) PushClip(box);
        float top = Column(alignment) switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2,
            _ => box.Y + box.Height - total,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            float x = Row(alignment) switch
            {
                0 => box.X,
                1 => box.X + (box.Width - sizes[i].X) / 2,
                _ => box.X + box.Width - sizes[i].X,
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * size)), size, spacing, color);
        }
        if (overflow) PopClip();
    }

    private static float Spacing(float size) => size / 20f;

    /// <summary>0 left, 1 centre, 2 right.</summary>
    internal static int Row(TextAnchor a) => (int)a % 3;

    /// <summary>0 top, 1 middle, 2 bottom.</summary>
    internal static int Column(TextAnchor a) => (int)a / 3;

    private void DrawCaret(InputField field, Text text, UIRectangle rect, float scale, double time)
    {
        // Half a second on, half off, as text carets blink.
        if ((long)(time * 2) % 2 == 1) return;
        float size = text.fontSize * scale;
        var font = (text.bold ? bold : regular).Font;
        var box = Flip(rect, height);
        string before = field.text[..Math.Min(field.caretPosition, field.text.Length)];
        float all = Raylib.MeasureTextEx(font, field.text, size, Spacing(size)).X;
        float upTo = before.Length == 0 ? 0f : Raylib.MeasureTextEx(font, before, size, Spacing(size)).X;
        float start = Row(text.alignment) switch
        {
            0 => box.X,
            1 => box.X + (box.Width - all) / 2,
            _ => box.X + box.Width - all,
        };
        float top = Column(text.alignment) switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - size) / 2,
            _ => box.Y + box.Height - size,
        };
        Raylib.DrawRectangleRec(new Rectangle(start + upTo + 1, top, MathF.Max(1f, size / 14f), size), WorldRenderer.ToRl(text.color));
    }

    // ---- clipping: raylib has one scissor box, so nested clips are intersected here ----

    private readonly Stack<Rectangle?> clips = new();

    private void SetClip(UIRectangle? clip)
    {
        Rectangle? want = clip is UIRectangle c ? Flip(c, height) : null;
        if (Same(want, scissor)) return;
        Apply(want);
    }

    private static bool Same(Rectangle? a, Rectangle? b)
        => a is Rectangle x ? b is Rectangle y && x.X == y.X && x.Y == y.Y && x.Width == y.Width && x.Height == y.Height : b == null;

    private void PushClip(Rectangle box)
    {
        clips.Push(scissor);
        Apply(scissor is Rectangle s ? Intersect(s, box) : box);
    }

    private void PopClip() => Apply(clips.Count > 0 ? clips.Pop() : null);

    private void Apply(Rectangle? box)
    {
        if (scissor != null) Raylib.EndScissorMode();
        scissor = box;
        if (box is Rectangle b)
            Raylib.BeginScissorMode((int)MathF.Floor(b.X), (int)MathF.Floor(b.Y), Math.Max(0, (int)MathF.Ceiling(b.Width)), Math.Max(0, (int)MathF.Ceiling(b.Height)));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }
}
