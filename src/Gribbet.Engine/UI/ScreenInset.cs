namespace Gribbet.Engine;

public enum ScreenEdge { Left, Top, Right, Bottom }

/// <summary>
/// Marks a widget of the heads-up display as standing along one edge of the screen: while it is shown, the strip
/// from that edge to its far side belongs to it, and <see cref="UiSystem.FreeArea"/> (what a camera may fill)
/// leaves the strip out. With <see cref="ByChildren"/> the widget's shown child widgets count instead of its own
/// rectangle (a list panel sized for eight rows that holds three).
/// </summary>
public sealed class ScreenInset : Component
{
    public ScreenEdge Edge;
    public bool ByChildren;

    protected override void OnEnable() => World.Module<UiSystem>().InsetEnabled(this);
    protected override void OnDisable() => World.TryModule<UiSystem>()?.InsetDisabled(this);
}

public static class ScreenInsetExtensions
{
    /// <summary>Marks the widget as standing along <paramref name="edge"/> (see <see cref="ScreenInset"/>); returns it.</summary>
    public static T KeepsEdge<T>(this T widget, ScreenEdge edge, bool byChildren = false) where T : Widget
    {
        var inset = widget.GameObject.GetComponent<ScreenInset>() ?? widget.GameObject.AddComponent<ScreenInset>();
        inset.Edge = edge;
        inset.ByChildren = byChildren;
        return widget;
    }
}
