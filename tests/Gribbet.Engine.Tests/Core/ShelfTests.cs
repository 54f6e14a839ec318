/*
 * Checks that an object tree can be shelved, taken out of the world and later unshelved as if
 * newly built. Build makes a root with a child, each carrying a Keepable that journals its hooks.
 * The tests pass the tree through Shelve, Unshelve and SetActive(true), in that order, and compare
 * hooks, object lists, references and state with those of a fresh tree. The last test uses AsBuilt
 * to find state that a reset leaves behind.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Testing;

namespace Gribbet.Engine.Tests.Core;

/// <summary>A component that can be kept: it journals its hooks and has play state its reset must clear.</summary>
public sealed class Keepable : Component, IPooledReset
{
    // Set before adding one, so even the Awake of a fresh build is journalled under its name.
    [ThreadStatic] public static List<string>? NextJournal;
    /// <summary>
    /// Per thread, like NextJournal, so tests running on other threads do not pick up this id. The
    /// instance fields read both during construction, so they must be set before AddComponent.
    /// </summary>
    [ThreadStatic] public static string? NextId;
    public List<string> Journal = NextJournal ?? new();
    public string Id = NextId ?? "k";
    /// <summary>
    /// Counts updates; the reset sets it back to 0, so a count of 2 after reuse means two updates
    /// in the new use.
    /// </summary>
    public int Hits;
    /// <summary>
    /// Not cleared by the reset. The last test relies on that to have something for the checker to
    /// find.
    /// </summary>
    public int TimedCalls;

    private void Note(string what) => Journal.Add($"{Id}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void Update() { Note("Update"); Hits++; }
    protected override void OnDestroy() => Note("OnDestroy");
    public void Later() => TimedCalls++;
    void IPooledReset.ResetForReuse() { Note("Reset"); Hits = 0; }
}

public class ShelfTests
{
    /// <summary>
    /// Builds root (component a) with one child (component b). Without a journal each component
    /// gets a list of its own; with one, both write to it.
    /// </summary>
    private static (GameObject root, Keepable a, Keepable b) Build(World w, Transform? parent = null, List<string>? journal = null)
    {
        using var _ = w.Enter();
        Keepable.NextJournal = journal;
        var root = new GameObject("root", parent);
        Keepable.NextId = "a";
        var a = root.AddComponent<Keepable>();
        var child = new GameObject("child", root.Transform);
        Keepable.NextId = "b";
        var b = child.AddComponent<Keepable>();
        // Cleared so that a Keepable added later on this thread does not take over this tree's id
        // or journal.
        Keepable.NextId = null;
        Keepable.NextJournal = null;
        return (root, a, b);
    }

    [Fact]
    public void A_kept_object_wakes_again_with_the_hooks_of_a_fresh_one_in_the_same_order_and_none_of_its_play_state()
    {
        using var w = Worlds.New();
        // Gives the root a parent, so the test can show that shelving detaches it.
        var holder = new GameObject(w, "holder");
        var journal = new List<string>();
        var (root, a, b) = Build(w, holder.Transform, journal);
        w.Frame(0.1f);
        w.Frame(0.1f);
        // A copy, because the journal itself is cleared and filled again before the comparison.
        var freshOrder = journal.ToList();
        Assert.Equal(2, a.Hits);
        // Due in 0.5 s but shelved before then. The ten frames of 0.1 s run later pass that time,
        // so a surviving call would show in TimedCalls.
        using (w.Enter()) a.Invoke(nameof(Keepable.Later), 0.5f);

        journal.Clear();
        Assert.True(w.Shelve(root));
        // Disabled children first, then reset in place of OnDestroy.
        Assert.Equal(new[] { "b.OnDisable", "a.OnDisable", "a.Reset", "b.Reset" }, journal);
        Assert.Null(root.Transform.Parent);
        Assert.Equal(0, a.Hits);
        // Finders skip it at once; the object list lets it go at the end of the frame.
        Assert.Null(w.FindIncludingInactive("child"));
        Assert.Null(w.FindObjectOfType<Keepable>(includeInactive: true));

        journal.Clear();
        w.Run(10, 0.1f);
        Assert.DoesNotContain(root, w.Objects);
        Assert.DoesNotContain(b.GameObject, w.Objects);
        Assert.Empty(journal); // out of the world: no hooks at all
        Assert.Equal(0, a.TimedCalls); // its timed call went with the old use

        Assert.True(w.Unshelve(root));
        Assert.Contains(root, w.Objects);
        Assert.Contains(b.GameObject, w.Objects);
        // Unshelving only puts the tree back in the world; Awake and the hooks after it wait for
        // SetActive(true).
        Assert.False(root.ActiveSelf);
        using (w.Enter()) root.SetActive(true);
        w.Frame(0.1f);
        w.Frame(0.1f);
        Assert.Equal(freshOrder, journal);
        Assert.Equal(2, a.Hits);
        Assert.Equal(0, a.TimedCalls);
    }

    [Fact]
    public void Only_a_live_tree_whose_every_component_can_be_reset_is_kept()
    {
        // Each entry puts a fresh tree into a state that Shelve must refuse. The name is passed to
        // the assertion, so a failure tells which entry it was.
        var cases = new (string name, Action<World, GameObject> spoil)[]
        {
            ("a plain component on a child", (w, root) => { using (w.Enter()) root.Transform.GetChild(0).GameObject.AddComponent<Probe>(); }),
            ("a plain component on the root", (w, root) => { using (w.Enter()) root.AddComponent<Probe>(); }),
            ("already shelved", (w, root) => Assert.True(w.Shelve(root))),
            ("destroyed", (w, root) => w.DestroyImmediate(root)),
            ("waiting to be destroyed", (w, root) => { using (w.Enter()) GameObject.Destroy(root); }),
        };
        foreach (var (name, spoil) in cases)
        {
            using var w = Worlds.New();
            var (root, a, _) = Build(w);
            w.Frame(0.1f);
            spoil(w, root);
            // Read after the spoiling step, since that step may change them itself: shelving
            // already sets Hits to 0. What counts is that the refused call changes nothing more.
            bool wasActive = root.ActiveSelf;
            int hits = a.Hits;
            Assert.False(w.Shelve(root), name);
            Assert.Equal(wasActive, root.ActiveSelf);
            Assert.Equal(hits, a.Hits);
        }
    }

    [Fact]
    public void A_kept_object_comes_back_in_the_scene_that_is_showing()
    {
        using var w = Worlds.New();
        var (root, _, b) = Build(w);
        w.Frame(0.1f);
        Assert.True(w.Shelve(root));
        Assert.False(w.Unshelve(b.GameObject)); // only what was shelved comes back
        Assert.True(w.Unshelve(root)); // in the frame it was kept: it stands in the list once, last, as a new object
        Assert.False(w.Unshelve(root));
        w.Frame(0.1f);
        Assert.Single(w.Objects, o => o == root);
        // The root rejoins the end of the object list followed by its child, so they take the last
        // two places.
        Assert.Same(b.GameObject, w.Objects[^1]);
        Assert.Same(root, w.Objects[^2]);
        Assert.Equal(w.Scenes.ActiveIndex, root.SceneIndex);
        Assert.Equal(w.Scenes.ActiveIndex, b.GameObject.SceneIndex);
        Assert.Equal(Vector3.Zero, root.Transform.Position);
    }

    [Fact]
    public void A_reference_to_one_use_reads_gone_once_kept_and_stays_gone_in_the_next_use()
    {
        using var w = Worlds.New();
        var (root, a, b) = Build(w);
        w.Frame(0.1f);
        // The conversion ties the reference to the component's present use, not just to the
        // object, which is why it can go dead while the object lives on.
        LifeRef<Keepable> toA = a;
        LifeRef<GameObject> toChild = b.GameObject;
        LifeRef<Transform> toRoot = root.Transform;
        Assert.Same(a, toA.Target);
        Assert.True(toChild.IsAlive && toRoot.IsAlive);

        Assert.True(w.Shelve(root));
        Assert.False(root.IsAlive());
        Assert.False(a.IsAlive());
        Assert.Null(toA.Target);
        Assert.False(toChild.IsAlive || toRoot.IsAlive);

        Assert.True(w.Unshelve(root));
        using (w.Enter()) root.SetActive(true);
        w.Frame(0.1f);
        Assert.True(a.IsAlive());
        Assert.Null(toA.Target); // the old use's holder does not follow the object into its next use
        Assert.False(toChild.IsAlive || toRoot.IsAlive);
        // Refers looks only at which object is meant, so it is true even though Target is null for
        // the ended use.
        Assert.True(toA.Refers(a));
        Assert.Equal(1, root.Life);
        LifeRef<Keepable> again = a;
        Assert.Same(a, again.Target);
        // Both refer to the same component but to different uses, so they are not equal.
        Assert.NotEqual(toA, again);

        w.DestroyImmediate(root);
        Assert.Null(again.Target);
        // A default reference points at nothing and reads as not alive.
        Assert.False(default(LifeRef<Keepable>).IsAlive);
    }

    [Fact]
    public void A_kept_object_runs_its_frame_after_objects_built_while_it_was_kept_as_a_fresh_build_would()
    {
        using var w = Worlds.New();
        var journal = new List<string>();
        var (root, _, _) = Build(w, journal: journal);
        w.Frame(0.1f);
        Assert.True(w.Shelve(root));
        w.Frame(0.1f);
        using (w.Enter())
        {
            // Set by hand because this object is made without Build; it must write to the same
            // journal for the order to be compared.
            Keepable.NextJournal = journal;
            Keepable.NextId = "later";
            new GameObject("later").AddComponent<Keepable>();
            Keepable.NextJournal = null;
            Keepable.NextId = null;
        }
        w.Frame(0.1f);
        // Taken again in the frame it was kept as well as later: it wakes once, never twice in one frame.
        foreach (bool sameFrame in new[] { false, true })
        {
            if (sameFrame) { Assert.True(w.Shelve(root)); }
            Assert.True(w.Unshelve(root));
            using (w.Enter()) root.SetActive(true);
            // This frame absorbs the waking hooks. The journal is then cleared, so the next frame
            // shows plain Update order, with the returned tree behind the object built meanwhile.
            w.Frame(0.1f);
            journal.Clear();
            w.Frame(0.1f);
            Assert.Equal(new[] { "later.Update", "a.Update", "b.Update" }, journal);
        }
    }

    [Fact]
    public void The_fresh_build_checker_sees_play_state_a_reset_left_behind()
    {
        using var w = Worlds.New();
        var (fresh, _, _) = Build(w);
        var (used, ua, ub) = Build(w);
        w.Run(3, 0.1f);
        Assert.True(w.Shelve(used));
        // Both trees are shelved so they are compared in the same state, inactive and reset.
        // Journal and Id are left out of the comparison by name.
        Assert.True(w.Shelve(fresh));
        Assert.Empty(AsBuilt.Differences(fresh, used, "Keepable.Journal", "Keepable.Id"));
        // Set on the child's component of one tree only, so the checker has to look below the root
        // to report it.
        ub.TimedCalls = 2; // what the reset does not clear
        Assert.Contains(AsBuilt.Differences(fresh, used, "Keepable.Journal", "Keepable.Id"), d => d.Contains("Keepable.TimedCalls"));
    }
}
