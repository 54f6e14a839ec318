namespace Gribbet.Engine;

/// <summary>Base of the physics shapes attached to objects. A trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
