namespace Gribbet.Engine;

// Whether the application's window has the player's attention.
public sealed partial class World
{
    /// <summary>True while the window has the focus (a headless world counts as focused).</summary>
    public bool IsFocused { get; private set; } = true;

    /// <summary>Real seconds (<see cref="WorldTime.UnscaledNow"/>) when the focus was last lost; -1 before that.</summary>
    public double FocusLostAt { get; private set; } = -1;

    /// <summary>Raised with false when the window loses the focus and true when it gets it back.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>
    /// The host reports the window's focus here (every frame is fine: only changes raise
    /// <see cref="FocusChanged"/>). Call it between frames, on the world's thread.
    /// </summary>
    public void ReportFocus(bool focused)
    {
        if (focused == IsFocused) return;
        IsFocused = focused;
        if (!focused) FocusLostAt = Time.UnscaledNow;
        var handlers = FocusChanged;
        if (handlers == null) return;
        using var _ = Enter();
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(focused); }
            catch (Exception e) { HandlerFault("a focus handler", d.Target as Component, e); }
        }
    }
}
