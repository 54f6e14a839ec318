namespace Gribbet.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text style of the immediate-mode overlay.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}

/// <summary>A rectangle in screen pixels, origin at the top left.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public bool Contains(float px, float py) => px >= X && px <= X + Width && py >= Y && py <= Y + Height;
    public float XMax => X + Width;
    public float YMax => Y + Height;
}

/// <summary>
/// Immediate-mode overlay of one drawn frame: components add labels in OnGui, the renderer draws them.
/// Headless hosts keep the list so tests can read what would be shown.
/// </summary>
public sealed class ImmediateGui
{
    public readonly record struct Label(Rect Rect, string Text, int FontSize, Color Color, TextAnchor Alignment);

    private readonly List<Label> _labels = new();
    public float ScreenWidth { get; set; } = 1280;
    public float ScreenHeight { get; set; } = 720;
    public IReadOnlyList<Label> Labels => _labels;

    public void Begin(float screenWidth, float screenHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _labels.Clear();
    }

    public void DrawLabel(Rect rect, string text, GuiStyle style) =>
        _labels.Add(new Label(rect, text, style.FontSize, style.TextColor, style.Alignment));
}
