namespace Gribbet.Engine;

/// <summary>A list of handlers a widget calls (a button's click, a field's change).</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();
    public void AddListener(Action a) => _handlers.Add(a);
    public void RemoveListener(Action a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;
    public void Invoke() { foreach (var h in _handlers.ToArray()) h(); }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();
    public void AddListener(Action<T> a) => _handlers.Add(a);
    public void RemoveListener(Action<T> a) => _handlers.Remove(a);
    public void RemoveAllListeners() => _handlers.Clear();
    public int ListenerCount => _handlers.Count;
    public void Invoke(T value) { foreach (var h in _handlers.ToArray()) h(value); }
}
