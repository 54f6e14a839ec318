namespace Gribbet.Engine;

/// <summary>
/// A component that keeps the values it was built with, to put them back when its object is kept for reuse. It
/// takes them at its first Start unless told earlier: a template whose other parts write into it before that
/// (a name tag filled in at its fighter's start) tells it at the end of the build.
/// </summary>
public interface IRemembersBuilt
{
    /// <summary>Takes the values it stands with now as the ones it was built with.</summary>
    void RememberBuilt();
}

public static class BuiltValues
{
    /// <summary>
    /// Every component of the tree under <paramref name="root"/> takes its values now as built (the end of a template's
    /// build), and so does the tree itself: which objects and components are on, and where the parts stand.
    /// </summary>
    public static void RememberBuilt(GameObject root)
    {
        root.RememberBuilt();
        var components = root.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Destroyed) continue;
            c.BuiltEnabledKnown = true;
            c.BuiltEnabled = c.Enabled;
            if (c is IRemembersBuilt r) r.RememberBuilt();
        }
        for (int i = 0; i < root.Transform.ChildCount; i++) RememberBuilt(root.Transform.GetChild(i).GameObject);
    }
}
