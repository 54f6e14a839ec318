namespace Gribbet.Engine;

/// <summary>
/// A reference that holds one use of an object (<see cref="GameObject.Life"/>): once that object is destroyed or
/// kept for reuse it reads as gone, and it stays gone when the object comes back for its next use. Hold one of
/// these, not the plain reference, wherever a reference to another object (a fighter, a thrown bomb) is kept
/// across frames and its object may be reused.
/// </summary>
public readonly struct LifeRef<T> : IEquatable<LifeRef<T>> where T : class
{
    private readonly T? _target;
    private readonly GameObject? _object;
    private readonly int _life;

    public LifeRef(T? target)
    {
        _target = target;
        _object = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            Transform t => t.GameObject,
            null => null,
            _ => throw new ArgumentException("A life reference holds an object, a component or a transform.", nameof(target)),
        };
        _life = _object?.Life ?? 0;
    }

    /// <summary>The object of the use it was taken in, while that use lasts; else null.</summary>
    public T? Target => IsAlive ? _target : null;

    /// <summary>Whether the use it was taken in still lasts.</summary>
    public bool IsAlive => _object != null && _object.IsAlive() && _object.Life == _life
        && (_target is not Component c || !c.Destroyed);

    /// <summary>Whether it was taken of <paramref name="other"/> (in any use; compare <see cref="Target"/> for a live one).</summary>
    public bool Refers(T? other) => other != null && ReferenceEquals(_target, other);

    public static implicit operator LifeRef<T>(T? target) => new(target);

    public bool Equals(LifeRef<T> other) => ReferenceEquals(_target, other._target) && _life == other._life;
    public override bool Equals(object? obj) => obj is LifeRef<T> r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_target is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_target), _life);
    public static bool operator ==(LifeRef<T> a, LifeRef<T> b) => a.Equals(b);
    public static bool operator !=(LifeRef<T> a, LifeRef<T> b) => !a.Equals(b);
}
