/*
 * Builds interface trees in code: each method creates a new GameObject, adds one widget or canvas
 * component, sets its fields and returns the component, whose Transform can parent the next call.
 * Make is the shared path for widgets placed by anchor, position and size, while Fill and the
 * labels of buttons and toggles stretch over their parent instead. Nothing is looked up or reused,
 * so calling twice with one name gives two objects. Names matter beyond logging, since UiSystem
 * finds widgets by them.
 */
using System.Numerics;

namespace Gribbet.Engine;

/// <summary>Short-hands for building interface trees in scene code.</summary>
public static class UiBuilder
{
    /// <summary>
    /// Layout puts canvases with a higher sortingOrder later in the drawing order, so they lie in
    /// front and are hit first.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Under a panel that stacks its children, UiSystem.Place overrides the position: a vertical
    /// stack takes only the height from here, a horizontal one only the width.
    /// </summary>
    private static T Make<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Widget, new()
    {
        var go = new GameObject(name, parent);
        var w = go.AddComponent<T>();
        w.Place(anchor, position, size);
        return w;
    }

    public static Panel Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? background = null)
    {
        var p = Make<Panel>(parent, name, anchor, position, size);
        p.Background = background ?? Color.Clear;
        return p;
    }

    /// <summary>A panel filling its parent (inset by a margin).</summary>
    public static Panel Fill(Transform parent, string name, Color? background = null, float margin = 0)
    {
        var go = new GameObject(name, parent);
        var p = go.AddComponent<Panel>();
        p.Stretch(margin);
        p.Background = background ?? Color.Clear;
        return p;
    }

    public static Text Text(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize = 24, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Make<Text>(parent, name, anchor, position, size);
        t.Value = value;
        t.FontSize = fontSize;
        // A Color cannot be a constant default value, so null stands for white here.
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    public static Image Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? picture = null)
    {
        var i = Make<Image>(parent, name, anchor, position, size);
        i.Color = color;
        i.Picture = picture;
        return i;
    }

    /// <summary>A button with a child label named "<paramref name="name"/>Label".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick = null, Color? color = null, int fontSize = 22)
    {
        var b = Make<Button>(parent, name, anchor, position, size);
        // Without a colour the button keeps the one it was created with.
        if (color.HasValue) b.Color = color.Value;
        // As a child, the label is laid out in the button's rectangle and drawn after it, so it
        // shows on top.
        var t = new GameObject(name + "Label", b.Transform).AddComponent<Text>();
        t.Stretch();
        t.Value = label;
        t.FontSize = fontSize;
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static InputField Input(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 position, Vector2 size, int characterLimit = 0)
    {
        var f = Make<InputField>(parent, name, anchor, position, size);
        f.Placeholder = placeholder;
        f.CharacterLimit = characterLimit;
        return f;
    }

    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var d = Make<Dropdown>(parent, name, anchor, position, size);
        // The entries are copied, so later changes to the caller's collection don't reach the
        // list.
        d.Options.AddRange(options);
        return d;
    }

    public static Slider Slider(Transform parent, string name, float min, float max, bool whole, float value, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var s = Make<Slider>(parent, name, anchor, position, size);
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = whole;
        // The range and whole-number mode are set before the value arrives.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static Toggle Toggle(Transform parent, string name, string label, bool isOn, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var t = Make<Toggle>(parent, name, anchor, position, size);
        // Set before the caller holds the toggle, so listeners added afterwards don't hear this
        // first assignment.
        t.IsOn = isOn;
        var l = new GameObject(name + "Label", t.Transform).AddComponent<Text>();
        l.Stretch();
        l.Value = label;
        return t;
    }

    // Common anchors (y runs downwards).
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    /// <summary>
    /// Components are shares of the parent's size: in a 1280 by 720 parent at the origin, Right is
    /// the point (1280, 360).
    /// </summary>
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}
