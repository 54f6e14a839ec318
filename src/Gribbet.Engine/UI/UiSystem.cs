using System.Numerics;

namespace Gribbet.Engine;

/// <summary>
/// Lays out the world's widgets for the current screen size, answers hit tests, turns pointer and
/// keyboard input into clicks and typing, and offers tests a way to act on widgets by name.
/// </summary>
public sealed class UiSystem : WorldModule
{
    public readonly record struct DrawItem(Widget Widget, Rect Rect, float Scale);

    private readonly Dictionary<Widget, Rect> _rects = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> _order = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _enabledCanvases = new();
    private readonly List<ScreenInset> _insets = new();
    private Widget? _pressed;
    private InputField? _focused;
    private long _laidOutFrame = -1;

    public override int Order => -50;

    public float ScreenWidth { get; private set; } = 1280;
    public float ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(float width, float height)
    {
        ScreenWidth = MathF.Max(1, width);
        ScreenHeight = MathF.Max(1, height);
        _laidOutFrame = -1;
    }

    /// <summary>Widgets in drawing order (back to front) with their screen rectangles.</summary>
    public IReadOnlyList<DrawItem> DrawOrder { get { EnsureLayout(); return _order; } }

    public Rect RectOf(Widget w)
    {
        EnsureLayout();
        return _rects.TryGetValue(w, out var r) ? r : default;
    }

    public InputField? Focused => _focused;

    private void EnsureLayout()
    {
        if (_laidOutFrame != World.Time.FrameCount) Layout();
    }

    /// <summary>Recomputes every rectangle; cheap enough to run every frame for a menu-sized tree.</summary>
    public void Layout()
    {
        _laidOutFrame = World.Time.FrameCount;
        _rects.Clear();
        _order.Clear();
        _canvases.Clear();
        // Root canvases by sorting order; equal orders keep the order in which they were switched on.
        foreach (var c in _enabledCanvases)
        {
            if (!c.IsActiveAndEnabled || c.GameObject.GetComponentInParentExcludingSelf<Canvas>() != null) continue;
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortingOrder > c.SortingOrder) at--;
            _canvases.Insert(at, c);
        }
        foreach (var canvas in _canvases)
        {
            var root = new Rect(0, 0, ScreenWidth, ScreenHeight);
            LayoutChildren(canvas.Transform, root, ScaleOf(canvas));
        }
    }

    private float ScaleOf(Canvas canvas)
    {
        float sw = ScreenWidth / canvas.ReferenceResolution.X, sh = ScreenHeight / canvas.ReferenceResolution.Y;
        return canvas.FitInside ? MathF.Min(sw, sh)
            : MathF.Pow(2, MathUtil.LerpUnclamped(MathF.Log2(sw), MathF.Log2(sh), canvas.MatchWidthOrHeight));
    }

    private void LayoutChildren(Transform parent, Rect parentRect, float scale)
    {
        var panel = parent.GameObject.GetComponent<Panel>();
        float cursor = StartCursor(panel, scale);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var w = child.GetComponent<Widget>();
            Rect r = parentRect;
            if (w != null)
            {
                r = Place(panel, w, parentRect, scale, ref cursor);
                if (w.Enabled)
                {
                    _rects[w] = r;
                    _order.Add(new DrawItem(w, r, scale));
                }
            }
            LayoutChildren(child.Transform, r, scale);
        }
    }

    // A child widget's rectangle in its parent's; under a panel that stacks, after the children before it (cursor).
    private static Rect Place(Panel? panel, Widget w, Rect parentRect, float scale, ref float cursor)
    {
        var r = Compute(w, parentRect, scale);
        if (panel != null && panel.ChildLayout != LayoutDirection.None)
        {
            // Stacked lists: each child keeps its size and follows the previous one.
            if (panel.ChildLayout == LayoutDirection.Vertical)
            {
                r = new Rect(parentRect.X + panel.Padding * scale, parentRect.Y + cursor, parentRect.Width - 2 * panel.Padding * scale, r.Height);
                cursor += r.Height + panel.Spacing * scale;
            }
            else
            {
                r = new Rect(parentRect.X + cursor, parentRect.Y + panel.Padding * scale, r.Width, parentRect.Height - 2 * panel.Padding * scale);
                cursor += r.Width + panel.Spacing * scale;
            }
        }
        return r;
    }

    private static float StartCursor(Panel? panel, float scale) => panel?.Padding * scale ?? 0;

    private static Rect Compute(Widget w, Rect p, float scale)
    {
        float ax0 = p.X + w.AnchorMin.X * p.Width, ay0 = p.Y + w.AnchorMin.Y * p.Height;
        float ax1 = p.X + w.AnchorMax.X * p.Width, ay1 = p.Y + w.AnchorMax.Y * p.Height;
        float width = (ax1 - ax0) + w.SizeDelta.X * scale;
        float height = (ay1 - ay0) + w.SizeDelta.Y * scale;
        float refX = ax0 + (ax1 - ax0) * w.Pivot.X, refY = ay0 + (ay1 - ay0) * w.Pivot.Y;
        float x = refX + w.AnchoredPosition.X * scale - w.Pivot.X * width;
        float y = refY + w.AnchoredPosition.Y * scale - w.Pivot.Y * height;
        return new Rect(x, y, MathF.Max(0, width), MathF.Max(0, height));
    }

    /// <summary>The topmost widget under a screen point that takes pointer hits, or null.</summary>
    public Widget? HitTest(Vector2 point)
    {
        EnsureLayout();
        // An open dropdown's list lies over everything below it.
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i].Widget is Dropdown { Expanded: true } d && d.IsActiveAndEnabled)
            {
                var r = _order[i].Rect;
                var list = new Rect(r.X, r.Y, r.Width, r.Height * (1 + d.Options.Count));
                if (list.Contains(point.X, point.Y)) return d;
            }
        }
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var (w, r, _) = _order[i];
            if (!w.RaycastTarget || !w.IsActiveAndEnabled || !r.Contains(point.X, point.Y)) continue;
            return w;
        }
        return null;
    }

    protected override void BeforeFrame()
    {
        var input = World.Module<InputSystem>();
        var mouse = input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            var hit = HitTest(mouse);
            _pressed = hit != null && hit.Interactive ? hit : null;
            if (hit is InputField f && f.Interactive) Focus(f);
            else if (_focused != null && hit != _focused) Focus(null);
        }
        if (input.GetMouseButtonUp(0) && _pressed != null)
        {
            var hit = HitTest(mouse);
            if (hit == _pressed) Activate(_pressed, mouse);
            _pressed = null;
        }
        if (_focused != null)
        {
            if (!_focused.IsAlive() || !_focused.Interactive) Focus(null);
            else
            {
                var typed = input.TypedThisFrame;
                if (input.GetKeyDown(KeyCode.Backspace)) typed += "\b";
                if (input.GetKeyDown(KeyCode.Return)) typed += "\n";
                if (typed.Length > 0) _focused.Type(typed);
            }
        }
    }

    /// <summary>Gives the keyboard to a field (or to none), as a click on it would.</summary>
    public void Focus(InputField? f)
    {
        if (_focused == f) return;
        if (_focused != null) { _focused.IsFocused = false; if (_focused.IsAlive()) _focused.Submit(); }
        _focused = f;
        if (f != null) f.IsFocused = true;
    }

    private void Activate(Widget w, Vector2 point)
    {
        switch (w)
        {
            case Button b: b.Click(); break;
            case Toggle t: t.IsOn = !t.IsOn; break;
            case Dropdown d:
                if (!d.Expanded) { d.Expanded = true; break; }
                var r = RectOf(d);
                int idx = (int)((point.Y - (r.Y + r.Height)) / MathF.Max(1, r.Height));
                d.Expanded = false;
                if (idx >= 0 && idx < d.Options.Count) d.Value = idx;
                break;
            case Slider s:
                var sr = RectOf(s);
                float t01 = sr.Width > 0 ? (point.X - sr.X) / sr.Width : 0;
                s.Value = s.MinValue + (s.MaxValue - s.MinValue) * MathUtil.Clamp01(t01);
                break;
        }
    }

    // ---- acting by name (tests, bots, the headless client) -----------------------------------

    /// <summary>The active widget of the given type on the object named so, or null.</summary>
    public T? Find<T>(string objectName) where T : Widget
    {
        foreach (var o in World.Objects)
        {
            if (o.IsDestroyed || o.Name != objectName || !o.ActiveInHierarchy) continue;
            var w = o.GetComponent<T>();
            if (w != null && w.Enabled) return w;
        }
        return null;
    }

    /// <summary>Clicks the named button or toggle as a player would; false when it is hidden or not interactable.</summary>
    public bool Click(string objectName)
    {
        var w = Find<Widget>(objectName);
        if (w == null || !w.Interactive) return false;
        switch (w)
        {
            case Button b: b.Click(); return true;
            case Toggle t: t.IsOn = !t.IsOn; return true;
            default: return false;
        }
    }

    /// <summary>Types into the named field (replacing its text, as a player who selected all and typed), then ends the edit.</summary>
    public bool Type(string objectName, string text)
    {
        var f = Find<InputField>(objectName);
        if (f == null || !f.Interactive) return false;
        f.Value = "";
        f.Type(text);
        f.Submit();
        return true;
    }

    public bool Select(string dropdownName, int index)
    {
        var d = Find<Dropdown>(dropdownName);
        if (d == null || !d.Interactive) return false;
        d.Value = index;
        return true;
    }

    public bool SetSlider(string sliderName, float value)
    {
        var s = Find<Slider>(sliderName);
        if (s == null || !s.Interactive) return false;
        s.Value = value;
        return true;
    }

    /// <summary>What the named widget shows, or null when no such widget is visible.</summary>
    public string? TextOf(string objectName) => Find<Widget>(objectName)?.DisplayText;

    /// <summary>True when the named object exists and is active in the hierarchy.</summary>
    public bool IsShown(string objectName) => World.Find(objectName) != null;

    /// <summary>Every visible text, in drawing order (what a screen reader would say).</summary>
    public List<string> VisibleTexts()
    {
        Layout();
        var r = new List<string>();
        foreach (var item in _order) if (item.Widget is Text t && t.Value.Length > 0) r.Add(t.Value);
        return r;
    }

    internal void CanvasEnabled(Canvas c) { if (!_enabledCanvases.Contains(c)) _enabledCanvases.Add(c); }
    internal void InsetEnabled(ScreenInset i) { if (!_insets.Contains(i)) _insets.Add(i); }
    internal void InsetDisabled(ScreenInset i) => _insets.Remove(i);

    /// <summary>The least share of each side of the screen left free, however much the insets claim.</summary>
    public const float MinFreeShare = 0.25f;

    /// <summary>
    /// The part of the screen no shown <see cref="ScreenInset"/> widget stands in: the whole screen less, along each
    /// edge, the deepest strip claimed there. It follows the layout, so it changes with the window's size and shape
    /// and as widgets show and hide. At least <see cref="MinFreeShare"/> of the width and of the height stays free.
    /// </summary>
    public Rect FreeArea
    {
        get
        {
            // A camera asks every frame; when nothing else laid the screen out this frame (a world with no window),
            // the insets' own rectangles are worked out alone, along their branches, rather than the whole tree.
            bool alone = _laidOutFrame != World.Time.FrameCount && InsetsPlaceAlone();
            if (!alone) EnsureLayout();
            float w = ScreenWidth, h = ScreenHeight;
            float left = 0, top = 0, right = 0, bottom = 0;
            for (int i = 0; i < _insets.Count; i++)
            {
                var inset = _insets[i];
                if (!inset.IsActiveAndEnabled) continue;
                Rect r;
                if (alone ? !ExtentAlone(inset, out r) : !Extent(inset, out r)) continue;
                switch (inset.Edge)
                {
                    case ScreenEdge.Left: left = MathF.Max(left, r.XMax); break;
                    case ScreenEdge.Top: top = MathF.Max(top, r.YMax); break;
                    case ScreenEdge.Right: right = MathF.Max(right, w - r.X); break;
                    case ScreenEdge.Bottom: bottom = MathF.Max(bottom, h - r.Y); break;
                }
            }
            Share(ref left, ref right, w);
            Share(ref top, ref bottom, h);
            return new Rect(left, top, w - left - right, h - top - bottom);
        }
    }

    // Claims that would leave less than the least free share are cut down in proportion.
    private static void Share(ref float a, ref float b, float size)
    {
        a = Math.Clamp(a, 0, size);
        b = Math.Clamp(b, 0, size);
        float most = size * (1 - MinFreeShare);
        if (a + b <= most) return;
        float k = most / (a + b);
        a *= k;
        b *= k;
    }

    private bool Extent(ScreenInset inset, out Rect r)
    {
        r = default;
        var t = inset.Transform;
        if (!inset.ByChildren)
        {
            var w = inset.GameObject.GetComponent<Widget>();
            if (w == null || !_rects.TryGetValue(w, out r)) return false;
            return r.Width > 0 && r.Height > 0;
        }
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<Widget>() is not { } cw || !_rects.TryGetValue(cw, out var c)) continue;
            if (c.Width <= 0 || c.Height <= 0) continue;
            if (!any) { x0 = c.X; y0 = c.Y; x1 = c.XMax; y1 = c.YMax; any = true; continue; }
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.XMax); y1 = MathF.Max(y1, c.YMax);
        }
        if (any) r = new Rect(x0, y0, x1 - x0, y1 - y0);
        return any;
    }
    internal void CanvasDisabled(Canvas c) => _enabledCanvases.Remove(c);

    // The branch from an inset's root canvas down to it, reused between frames.
    private readonly List<Transform> _branch = new();

    // Whether every shown inset's rectangle follows from its branch alone: exactly one root canvas over it (two
    // nested roots would lay it out twice, the later winning).
    private bool InsetsPlaceAlone()
    {
        for (int i = 0; i < _insets.Count; i++)
        {
            var inset = _insets[i];
            if (inset.IsActiveAndEnabled && !Branch(inset, out _, out _, out _)) return false;
        }
        return true;
    }

    /// <summary>
    /// The rectangle the layout would give the branch's lowest node's children, as <see cref="LayoutChildren"/> works
    /// it out, with <paramref name="placed"/> false when the layout never reaches the inset (no root canvas over it,
    /// something switched off on the way). False when the branch cannot be placed alone.
    /// </summary>
    private bool Branch(ScreenInset inset, out bool placed, out Rect rect, out float scale)
    {
        placed = false;
        rect = default;
        scale = 1f;
        var target = inset.Transform;
        Canvas? root = null;
        foreach (var c in _enabledCanvases)
        {
            if (!c.IsActiveAndEnabled || c.GameObject.GetComponentInParentExcludingSelf<Canvas>() != null) continue;
            for (var t = target; t != null; t = t.Parent)
            {
                if (t != c.Transform) continue;
                if (root != null) return false;
                root = c;
                break;
            }
        }
        if (root == null) return true;
        _branch.Clear();
        for (var t = target; t != root.Transform; t = t.Parent!) _branch.Add(t);
        scale = ScaleOf(root);
        rect = new Rect(0, 0, ScreenWidth, ScreenHeight);
        var parent = root.Transform;
        for (int i = _branch.Count - 1; i >= 0; i--)
        {
            var node = _branch[i].GameObject;
            if (!node.ActiveSelf || node.IsDestroyed) return true;
            var w = node.GetComponent<Widget>();
            if (w != null)
            {
                var panel = parent.GameObject.GetComponent<Panel>();
                float cursor = StartCursor(panel, scale);
                if (panel != null && panel.ChildLayout != LayoutDirection.None)
                {
                    // In a stacked list its place follows the shown widgets before it.
                    for (int k = 0; k < parent.ChildCount; k++)
                    {
                        var sibling = parent.GetChild(k);
                        if (sibling == node.Transform) break;
                        var so = sibling.GameObject;
                        if (!so.ActiveSelf || so.IsDestroyed || so.GetComponent<Widget>() is not { } sw) continue;
                        Place(panel, sw, rect, scale, ref cursor);
                    }
                }
                rect = Place(panel, w, rect, scale, ref cursor);
            }
            parent = node.Transform;
        }
        placed = true;
        return true;
    }

    // What Extent reads from the whole layout, worked out along the inset's branch.
    private bool ExtentAlone(ScreenInset inset, out Rect r)
    {
        r = default;
        if (!Branch(inset, out bool placed, out var rect, out float scale) || !placed) return false;
        var t = inset.Transform;
        if (!inset.ByChildren)
        {
            // The root canvas's own widget is never laid out: only what stands under it.
            if (_branch.Count == 0 || inset.GameObject.GetComponent<Widget>() is not { Enabled: true }) return false;
            r = rect;
            return r.Width > 0 && r.Height > 0;
        }
        bool any = false;
        float x0 = 0, y0 = 0, x1 = 0, y1 = 0;
        var panel = t.GameObject.GetComponent<Panel>();
        float cursor = StartCursor(panel, scale);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<Widget>() is not { } cw) continue;
            var c = Place(panel, cw, rect, scale, ref cursor);
            if (!cw.Enabled) continue;
            if (c.Width <= 0 || c.Height <= 0) continue;
            if (!any) { x0 = c.X; y0 = c.Y; x1 = c.XMax; y1 = c.YMax; any = true; continue; }
            x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y); x1 = MathF.Max(x1, c.XMax); y1 = MathF.Max(y1, c.YMax);
        }
        if (any) r = new Rect(x0, y0, x1 - x0, y1 - y0);
        return any;
    }

    protected override void ComponentDestroyed(Component c)
    {
        if (c == _pressed) _pressed = null;
        if (c == _focused) _focused = null;
    }
}

internal static class UiHierarchyExtensions
{
    public static T? GetComponentInParentExcludingSelf<T>(this GameObject o) where T : class =>
        o.Transform.Parent?.GameObject.GetComponentInParent<T>();
}
