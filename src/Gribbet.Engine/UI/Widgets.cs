using System.Numerics;

namespace Gribbet.Engine;

/// <summary>
/// Root of a user-interface tree. Widgets under it are laid out in reference pixels that scale
/// with the window. By default the smaller of the width and height ratios decides, so the whole
/// reference layout fits the window at any shape and widgets that are apart at the reference size
/// stay apart; without <see cref="FitInside"/> the two ratios are blended by <see cref="MatchWidthOrHeight"/>.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    public bool FitInside = true;
    /// <summary>0 scales with width, 1 with height (when not <see cref="FitInside"/>).</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Higher draws on top and is hit first.</summary>
    public int SortingOrder;

    // Layout walks the switched-on canvases instead of every object of the world.
    protected override void OnEnable() => World.Module<UiSystem>().CanvasEnabled(this);
    protected override void OnDisable() => World.TryModule<UiSystem>()?.CanvasDisabled(this);
}

/// <summary>
/// A rectangle of the interface, anchored to its parent widget's rectangle (or the canvas).
/// Coordinates run with y downwards: anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right.
/// <see cref="AnchoredPosition"/> and <see cref="SizeDelta"/> are in reference pixels.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(160, 40);
    /// <summary>Whether the pointer can hit this widget (and so block widgets under it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Places the widget at a fixed size around an anchor point of its parent.</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by a margin in reference pixels.</summary>
    public Widget Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>The widget's rectangle in screen pixels as of the last layout.</summary>
    public Rect ScreenRect => World.Module<UiSystem>().RectOf(this);

    /// <summary>True when the pointer can act on it (active, enabled, interactable where it applies).</summary>
    public virtual bool Interactive => false;

    /// <summary>What a player reads on this widget (its text, the field's text, the button's label).</summary>
    public virtual string DisplayText => "";
}

/// <summary>A plain container with an optional background; lays children out in a column or row when asked.</summary>
public sealed class Panel : Widget
{
    public Color Background = Color.Clear;
    public LayoutDirection ChildLayout = LayoutDirection.None;
    public float Spacing = 4;
    public float Padding = 4;
    public override bool Interactive => false;
}

public enum LayoutDirection { None, Vertical, Horizontal }

/// <summary>A text label.</summary>
public sealed class Text : Widget
{
    public string Value = "";
    public Color Color = Color.White;
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    /// <summary>
    /// A plate drawn behind the letters themselves (as wide as the text, a little past it), not the whole rectangle:
    /// a short line over a busy scene reads without a dark bar the width of the longest. Clear draws none.
    /// </summary>
    public Color Backing = Color.Clear;
    public Text() { RaycastTarget = false; }
    public override string DisplayText => Value;
}

/// <summary>A picture: a flat colour, or a procedural picture named by <see cref="Picture"/> that the renderer draws.</summary>
public sealed class Image : Widget
{
    public Color Color = Color.White;
    public string? Picture;
    public Image() { RaycastTarget = false; }
}

/// <summary>A clickable button; its label is a child <see cref="Text"/>, found by <see cref="Label"/>.</summary>
public sealed class Button : Widget
{
    public bool Interactable = true;
    public Color Color = new(0.25f, 0.45f, 0.85f);
    public readonly UiEvent OnClick;
    public Button() => OnClick = new UiEvent(this, "OnClick");
    public override bool Interactive => Interactable && IsActiveAndEnabled;
    public Text? Label => GameObject.GetComponentInChildren<Text>();
    public override string DisplayText => Label?.Value ?? "";
    public void Click() { if (Interactive) OnClick.Invoke(); }
}

/// <summary>A one-line text entry with an optional maximum length.</summary>
public sealed class InputField : Widget
{
    private string _text = "";
    public bool Interactable = true;
    /// <summary>Most characters (UTF-16 code units) the field accepts; 0 for no limit.</summary>
    public int CharacterLimit;
    public string Placeholder = "";
    public int FontSize = 24;
    public Color Color = new(0.95f, 0.95f, 0.95f);
    public Color TextColor = Color.Black;
    public bool IsFocused { get; internal set; }
    public readonly UiEvent<string> OnValueChanged;
    /// <summary>Raised whenever editing ends: Enter, or the focus moving elsewhere.</summary>
    public readonly UiEvent<string> OnEndEdit;
    /// <summary>Raised only when the player presses Enter in the field.</summary>
    public readonly UiEvent<string> OnSubmit;
    /// <summary>When set, typed characters it refuses are not entered (a digits-only field, for instance).</summary>
    public Func<char, bool>? Accepts;

    public InputField()
    {
        OnValueChanged = new UiEvent<string>(this, "OnValueChanged");
        OnEndEdit = new UiEvent<string>(this, "OnEndEdit");
        OnSubmit = new UiEvent<string>(this, "OnSubmit");
    }

    public string Value
    {
        get => _text;
        set
        {
            var v = Limit(value ?? "");
            if (v == _text) return;
            _text = v;
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Sets the text without raising the change event.</summary>
    public void SetTextWithoutNotify(string value) => _text = Limit(value ?? "");

    private string Limit(string v) => CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;

    public override bool Interactive => Interactable && IsActiveAndEnabled;
    public override string DisplayText => _text;

    /// <summary>Types characters at the end, as a keyboard would (backspace '\b' deletes one).</summary>
    public void Type(string chars)
    {
        var s = _text;
        foreach (var ch in chars)
        {
            if (ch == '\b') { if (s.Length > 0) s = s[..^1]; }
            else if (ch is '\n' or '\r') { Value = s; Submit(); OnSubmit.Invoke(_text); return; }
            else if (!char.IsControl(ch) && (Accepts == null || Accepts(ch)) && (CharacterLimit <= 0 || s.Length < CharacterLimit)) s += ch;
        }
        Value = s;
    }

    public void Submit() => OnEndEdit.Invoke(_text);
}

/// <summary>A choice among text options.</summary>
public sealed class Dropdown : Widget
{
    private int _value;
    public bool Interactable = true;
    public readonly List<string> Options = new();
    public readonly UiEvent<int> OnValueChanged;
    public Dropdown() => OnValueChanged = new UiEvent<int>(this, "OnValueChanged");
    public bool Expanded { get; set; }
    public override bool Interactive => Interactable && IsActiveAndEnabled;

    public int Value
    {
        get => _value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
    public override string DisplayText => _value >= 0 && _value < Options.Count ? Options[_value] : "";
}

/// <summary>A value between a minimum and a maximum, optionally whole numbers only.</summary>
public sealed class Slider : Widget
{
    private float _value;
    public bool Interactable = true;
    public float MinValue;
    public float MaxValue = 1;
    public bool WholeNumbers;
    public readonly UiEvent<float> OnValueChanged;
    public Slider() => OnValueChanged = new UiEvent<float>(this, "OnValueChanged");
    public override bool Interactive => Interactable && IsActiveAndEnabled;

    public float Value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(float value) => _value = Clamp(value);

    /// <summary>0..1 position of the handle.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    private float Clamp(float v)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    public override string DisplayText => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;
    public bool Interactable = true;
    public readonly UiEvent<bool> OnValueChanged;
    public Toggle() => OnValueChanged = new UiEvent<bool>(this, "OnValueChanged");
    public override bool Interactive => Interactable && IsActiveAndEnabled;

    public bool IsOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; OnValueChanged.Invoke(_isOn); }
    }

    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public Text? Label => GameObject.GetComponentInChildren<Text>();
    public override string DisplayText => Label?.Value ?? "";
}

/// <summary>
/// Keyboard for a dialog: while the dialog is shown its field has the keyboard, Enter confirms (once,
/// whether or not the field still has focus) and Escape cancels.
/// </summary>
public sealed class DialogKeys : Component
{
    public InputField? Field;
    public Action? OnConfirm;
    public Action? OnCancel;
    private bool _focusPending;

    protected override void OnEnable() => _focusPending = true;

    protected override void Update()
    {
        var ui = World.Module<UiSystem>();
        // A modal dialog keeps the keyboard on its field, even after a click elsewhere (another
        // dialog above it, the backdrop) took the focus away.
        if (Field != null && Field.Interactive && (_focusPending || ui.Focused == null)) { ui.Focus(Field); _focusPending = false; }
        // A focused field turns Enter into its own submit, which the owner listens to; only an
        // unfocused Enter is ours, so one press never confirms twice.
        if (Input.GetKeyDown(KeyCode.Return) && (Field == null || !Field.IsFocused)) OnConfirm?.Invoke();
        if (Input.GetKeyDown(KeyCode.Escape)) OnCancel?.Invoke();
    }
}
