/*
 * Paints one frame of the interface with raylib. Draw walks the UI system's draw order once and
 * sends each widget, with its rectangle and scale, to the branch for its kind, so later entries
 * cover earlier ones. Rectangles are used as they come, while font sizes, text padding and border
 * widths are multiplied by the entry's scale. Expanded dropdowns are also queued during the walk,
 * and their option rows are painted once it ends. DrawLabels is a separate pass that the caller
 * runs after Draw if the labels are to lie on top.
 */
using System.Numerics;
using Gribbet.Engine;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using EColor = Gribbet.Engine.Color;

namespace Gribbet.Desktop;

/// <summary>Draws the world's widgets back to front in the rectangles the UI system laid out, then the overlay labels.</summary>
internal sealed class WidgetRenderer
{
    private static readonly Rl.Color Outline = new(0, 0, 0, 90);
    private static readonly Rl.Color FieldBorder = new(70, 80, 100, 255);
    private static readonly Rl.Color FocusBorder = new(255, 200, 40, 255);
    private static readonly Rl.Color Placeholder = new(140, 140, 150, 255);
    private static readonly Rl.Color ListBack = new(245, 245, 250, 255);
    private static readonly Rl.Color ListHover = new(200, 215, 255, 255);
    private static readonly Rl.Color ListText = new(25, 25, 35, 255);
    private static readonly Rl.Color Track = new(60, 65, 80, 220);
    private static readonly Rl.Color Fill = new(70, 150, 255, 255);
    private static readonly Rl.Color Handle = new(250, 250, 250, 255);
    private static readonly Rl.Color BoxBack = new(240, 240, 245, 255);
    private static readonly Rl.Color Check = new(40, 170, 80, 255);

    /// <summary>
    /// Both drawers come from the caller and are not disposed here, so they must stay alive as long
    /// as this renderer draws.
    /// </summary>
    private readonly TextDrawer _text;
    private readonly ModelPictureDrawer _pictures;
    /// <summary>
    /// Reused from frame to frame to spare an allocation. It holds entries only while Draw runs.
    /// </summary>
    private readonly List<(Dropdown dropdown, Rect rect, float scale)> _openLists = new(2);

    public WidgetRenderer(TextDrawer text, ModelPictureDrawer pictures)
    {
        _text = text;
        _pictures = pictures;
    }

    public void Draw(UiSystem ui, double now)
    {
        var input = ui.World.Module<InputSystem>();
        var mouse = input.MousePosition;
        // The hovered widget is settled once, before anything is drawn, so at most one widget can
        // look hot in a frame.
        var hovered = ui.HitTest(mouse);
        bool mouseDown = input.GetMouseButton(0);
        _openLists.Clear();

        var order = ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var (widget, rect, scale) = order[i];
            // Skipping here also keeps a disabled dropdown from queueing its option list.
            if (!widget.IsActiveAndEnabled) continue;
            float shake = ShakeOffset(widget, scale);
            // Only this local copy moves and the draw order keeps its rectangle. An expanded
            // dropdown queues the moved copy, so its list shakes along with the box.
            if (shake != 0) rect = rect with { X = rect.X + shake };
            bool hot = ReferenceEquals(widget, hovered) && widget.Interactive;
            switch (widget)
            {
                case Panel p:
                    if (p.Background.A > 0) DrawRectangleRec(ToRect(rect), SceneRenderer.ToRl(p.Background));
                    break;
                case Image img:
                    var tint = SceneRenderer.ToRl(img.Color);
                    // With no picture name the image is a plain rectangle of its tint. A name goes
                    // to the model pictures first, and only when they decline it does the
                    // landscape made from the name's hash take its place.
                    if (string.IsNullOrEmpty(img.Picture)) DrawRectangleRec(ToRect(rect), tint);
                    else if (!_pictures.TryDraw(img.Picture, rect, tint)) PictureDrawer.Draw(img.Picture, rect, tint);
                    break;
                case Button b:
                    // Pressed means the button is hot while the mouse button is down, wherever the
                    // press began.
                    DrawButton(b, rect, scale, hot, hot && mouseDown);
                    break;
                case Text t:
                    // The plate goes first so the letters land on it. Empty text must be skipped,
                    // because the side padding and the rectangle's height would still give a
                    // visible plate.
                    if (t.Backing.A > 0 && t.Value.Length > 0) DrawBacking(t, rect, scale);
                    _text.DrawAligned(t.Value, rect, t.FontSize * scale, SceneRenderer.ToRl(t.Color), t.Alignment);
                    break;
                case InputField f:
                    DrawField(f, rect, scale, now);
                    break;
                case Dropdown d:
                    DrawDropdown(d, rect, scale, hot);
                    if (d.Expanded) _openLists.Add((d, rect, scale));
                    break;
                case Slider s:
                    DrawSlider(s, rect, scale, hot);
                    break;
                case Toggle tg:
                    DrawToggle(tg, rect, scale, hot);
                    break;
            }
        }
        // Open option lists cover whatever was laid out after their dropdown.
        foreach (var (d, rect, scale) in _openLists) DrawOptionList(d, rect, scale, mouse);
        _openLists.Clear();
    }

    /// <summary>Overlay labels the components added in OnGui.</summary>
    public void DrawLabels(ImmediateGui gui)
    {
        var labels = gui.Labels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            // No scale is applied here: a label's rectangle and font size are taken as they are.
            _text.DrawAligned(l.Text, l.Rect, l.FontSize, SceneRenderer.ToRl(l.Color), l.Alignment);
        }
    }

    /// <summary>
    /// A playing <see cref="Animation"/> on the widget or any widget above it shakes it sideways,
    /// so a shaking button takes its label with it. The swing dies down over the clip.
    /// </summary>
    internal static float ShakeOffset(Widget widget, float scale)
    {
        float offset = 0;
        // Climbs from the widget to the nearest Canvas and adds up the playing animations it
        // meets, so a shaking parent and a shaking child combine.
        for (var t = widget.Transform; t != null; t = t.Parent)
        {
            var anim = t.GameObject.GetComponent<Animation>();
            if (anim != null && anim.Enabled && anim.IsPlaying)
            {
                float p = anim.Progress;
                // Four full swings as p goes from 0 to 1, fading in a straight line to nothing. At
                // p = 1/16 the sine is 1, so the offset is 15/16 * 10 = 9.375 times the scale.
                offset += MathF.Sin(p * MathF.PI * 8f) * (1f - p) * 10f * scale;
            }
            // Checked after the animation, so one on the canvas itself still counts and those
            // above it do not.
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return offset;
    }

    // The plate behind a text's letters: a little past them on every side, and never shorter than its rectangle's
    // height, so lines of a list stand on plates of one height whatever their letters.
    private void DrawBacking(Text t, Rect rect, float scale)
    {
        float size = t.FontSize * scale;
        // Padding and wrapping are left at their defaults, as in the DrawAligned call for the same
        // text. The two must agree or the plate no longer fits the letters.
        var b = _text.Bounds(t.Value, rect, size, t.Alignment);
        float padX = size * 0.4f, padY = size * 0.15f;
        // With size 20 and a rectangle from 100 to 130, one centred line spans 105 to 125, or 102
        // to 128 padded, so the plate keeps 100 to 130. Two lines span 93 to 137, and the plate
        // grows to 90 to 140.
        float top = MathF.Min(b.Y - padY, rect.Y), bottom = MathF.Max(b.YMax + padY, rect.YMax);
        DrawRectangleRec(new Rl.Rectangle(b.X - padX, top, b.Width + 2 * padX, bottom - top), SceneRenderer.ToRl(t.Backing));
    }

    private void DrawButton(Button b, Rect r, float scale, bool hot, bool pressed)
    {
        var c = b.Color;
        // Disabled wins over the mouse states, and pressed is tested before hot because a pressed
        // button is hot as well.
        if (!b.Interactable) c = Desaturate(c);
        else if (pressed) c = Shade(c, 0.75f);
        else if (hot) c = Shade(c, 1.15f);
        var rec = ToRect(r);
        DrawRectangleRounded(rec, 0.25f, 6, SceneRenderer.ToRl(c));
        DrawRectangleRoundedLinesEx(rec, 0.25f, 6, MathF.Max(1f, 2f * scale), Outline);
    }

    private void DrawField(InputField f, Rect r, float scale, double now)
    {
        var rec = ToRect(r);
        var back = f.Interactable ? f.Color : Desaturate(f.Color);
        DrawRectangleRec(rec, SceneRenderer.ToRl(back));
        DrawRectangleLinesEx(rec, MathF.Max(1f, (f.IsFocused ? 3f : 1.5f) * scale), f.IsFocused ? FocusBorder : FieldBorder);

        float size = f.FontSize * scale;
        float pad = 8f * scale;
        bool empty = f.Value.Length == 0;
        var shown = empty ? f.Placeholder : f.Value;
        var color = empty ? Placeholder : SceneRenderer.ToRl(f.TextColor);
        // Measures the value, not the placeholder, since scrolling and caret follow what was
        // typed. At scale 1 a field 200 wide has 200 - 16 - 2 = 182 for text; a value 250 wide
        // shifts left by 68 and ends 190 from the left edge, leaving room for the caret at 191.
        var m = _text.Measure(f.Value, size);
        // Long text scrolls left so the end being typed stays in view.
        float overflow = MathF.Max(0, m.X - (r.Width - 2 * pad - 2));
        // Cuts off the text that scrolled out on the left. It needs the matching EndScissorMode
        // below, or the widgets drawn next would be clipped to this field.
        BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        var textRect = empty ? r : r with { X = r.X - overflow };
        // Wrapping stays off because the overflow and the caret position both assume a single
        // line.
        _text.DrawAligned(shown, textRect, size, color, TextAnchor.MiddleLeft, pad, wrap: false);
        // The caret blinks: it shows for the first 0.55 of each whole step of now, so at 12.3 it
        // is drawn and at 12.7 it is not.
        if (f.IsFocused && (now % 1.0) < 0.55)
        {
            float cx = r.X + pad + (empty ? 0 : m.X - overflow) + 1;
            float h = size * 1.05f;
            DrawRectangleRec(new Rl.Rectangle(cx, r.Y + (r.Height - h) / 2, MathF.Max(1.5f, 2f * scale), h), SceneRenderer.ToRl(f.TextColor));
        }
        EndScissorMode();
    }

    private void DrawDropdown(Dropdown d, Rect r, float scale, bool hot)
    {
        var rec = ToRect(r);
        DrawRectangleRec(rec, hot ? ListHover : d.Interactable ? ListBack : new Rl.Color(190, 190, 195, 255));
        DrawRectangleLinesEx(rec, MathF.Max(1f, 1.5f * scale), FieldBorder);
        float size = TextSizeFor(r);
        float arrow = r.Height * 0.22f;
        _text.DrawAligned(d.DisplayText, r with { Width = r.Width - arrow * 3 }, size, ListText, TextAnchor.MiddleLeft, 8f * scale, wrap: false);
        var c = new Vector2(r.XMax - arrow * 1.8f, r.Y + r.Height / 2);
        var up = d.Expanded;
        // Arrow points down when closed, up when open; points go counter-clockwise on screen.
        if (up) DrawTriangle(new Vector2(c.X, c.Y - arrow * 0.6f), new Vector2(c.X - arrow, c.Y + arrow * 0.5f), new Vector2(c.X + arrow, c.Y + arrow * 0.5f), ListText);
        else DrawTriangle(new Vector2(c.X - arrow, c.Y - arrow * 0.5f), new Vector2(c.X, c.Y + arrow * 0.6f), new Vector2(c.X + arrow, c.Y - arrow * 0.5f), ListText);
    }

    /// <summary>One row per option right under the box, each as tall as the box, as the UI system hit-tests them.</summary>
    private void DrawOptionList(Dropdown d, Rect r, float scale, Vector2 mouse)
    {
        float size = TextSizeFor(r);
        for (int i = 0; i < d.Options.Count; i++)
        {
            // With a box at Y 100 and height 30, option 0 starts at 130 and option 2 at 190.
            var row = new Rect(r.X, r.YMax + i * r.Height, r.Width, r.Height);
            bool over = row.Contains(mouse.X, mouse.Y);
            // The row under the mouse takes the hover colour even when it is the selected one.
            DrawRectangleRec(ToRect(row), over ? ListHover : i == d.Value ? new Rl.Color(225, 232, 250, 255) : ListBack);
            _text.DrawAligned(d.Options[i], row, size, ListText, TextAnchor.MiddleLeft, 8f * scale, wrap: false);
        }
        // The frame comes after the rows, whose fills would otherwise paint over it.
        var all = new Rl.Rectangle(r.X, r.YMax, r.Width, r.Height * d.Options.Count);
        DrawRectangleLinesEx(all, MathF.Max(1f, 1.5f * scale), FieldBorder);
    }

    private static void DrawSlider(Slider s, Rect r, float scale, bool hot)
    {
        float trackH = MathF.Max(3f, r.Height * 0.2f);
        float y = r.Y + (r.Height - trackH) / 2;
        // Clamping keeps the fill and the handle's centre on the track. At 0.25 on a slider 200
        // wide, the fill is 50 long and the handle is centred at its end.
        float t = Math.Clamp(s.Normalized, 0f, 1f);
        DrawRectangleRounded(new Rl.Rectangle(r.X, y, r.Width, trackH), 1f, 4, Track);
        DrawRectangleRounded(new Rl.Rectangle(r.X, y, r.Width * t, trackH), 1f, 4, s.Interactable ? Fill : new Rl.Color(130, 130, 140, 255));
        float radius = MathF.Max(4f, r.Height * (hot ? 0.42f : 0.36f));
        var at = new Vector2(r.X + r.Width * t, r.Y + r.Height / 2);
        DrawCircleV(at, radius, Handle);
        DrawCircleLinesV(at, radius, Outline);
    }

    private static void DrawToggle(Toggle tg, Rect r, float scale, bool hot)
    {
        // The box sits at the left of the toggle's rectangle; its label is a child Text drawn on its own.
        float side = MathF.Min(r.Height, r.Width) * 0.8f;
        // The same inset is used from the left and the top: a toggle 100 by 30 gets a box of side
        // 24, set in by 3.
        var box = new Rl.Rectangle(r.X + (r.Height - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        DrawRectangleRec(box, hot ? ListHover : tg.Interactable ? BoxBack : new Rl.Color(190, 190, 195, 255));
        DrawRectangleLinesEx(box, MathF.Max(1f, 2f * scale), FieldBorder);
        if (tg.IsOn)
        {
            float thick = MathF.Max(2f, side * 0.14f);
            // The tick's corners are fractions of the box side, so it grows with the box. Both
            // strokes share the middle point b and join there.
            var a = new Vector2(box.X + side * 0.2f, box.Y + side * 0.52f);
            var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.75f);
            var c = new Vector2(box.X + side * 0.82f, box.Y + side * 0.25f);
            DrawLineEx(a, b, thick, Check);
            DrawLineEx(b, c, thick, Check);
        }
    }

    /// <summary>
    /// The dropdown and its option rows both size their text from the box height, so they match: 40
    /// gives 20, and 12 gives the minimum of 8.
    /// </summary>
    private static float TextSizeFor(Rect r) => MathF.Max(8f, r.Height * 0.5f);

    private static Rl.Rectangle ToRect(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Channels stop at 1, so 0.9 brightened by 1.15 gives 1 rather than 1.035. Alpha is kept.
    /// </summary>
    private static EColor Shade(EColor c, float f) => new(MathF.Min(1, c.R * f), MathF.Min(1, c.G * f), MathF.Min(1, c.B * f), c.A);

    private static EColor Desaturate(EColor c)
    {
        // Squeezes the average into 0.1 to 0.9, so black turns dark grey and white turns light
        // grey; pure red becomes about 0.37.
        float g = (c.R + c.G + c.B) / 3f * 0.8f + 0.1f;
        return new EColor(g, g, g, c.A * 0.8f);
    }
}
