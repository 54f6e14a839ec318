namespace Gribbet.Engine;

/// <summary>
/// A list of handlers a widget calls (a button's click, a field's change). A handler that throws is logged
/// with the widget and the event, and the remaining handlers still run: a broken click never ends the frame.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    private readonly Component? _owner;
    private readonly string _name;

    public UiEvent() : this(null, "event") { }

    /// <param name="owner">The widget that raises it, named in the log when a handler fails.</param>
    /// <param name="name">The event's name as the log shows it ("OnClick").</param>
    public UiEvent(Component? owner, string name) { _owner = owner; _name = name; }

    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        // A copy, so a handler may add or remove handlers.
        foreach (var h in _handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { HandlerFaults.Report(_owner, _name, e); }
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    private readonly Component? _owner;
    private readonly string _name;

    public UiEvent() : this(null, "event") { }
    public UiEvent(Component? owner, string name) { _owner = owner; _name = name; }

    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;

    public void Invoke(T value)
    {
        foreach (var h in _handlers.ToArray())
        {
            try { h(value); }
            catch (Exception e) { HandlerFaults.Report(_owner, _name, e); }
        }
    }
}

internal static class HandlerFaults
{
    /// <summary>Logs a failed handler in the owner's world (or the current one).</summary>
    public static void Report(Component? owner, string eventName, Exception e)
    {
        var world = owner?.GameObject?.World ?? World.CurrentOrNull;
        string hook = eventName + " handler";
        if (world != null) world.HandlerFault(hook, owner?.GameObject != null ? owner : null, e);
        else Console.Error.WriteLine(World.FaultLine(hook, owner?.GetType().Name, null, e));
    }
}
