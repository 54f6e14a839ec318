/*
 * Runs small worlds frame by frame and compares the hook calls their components journal with the
 * expected lifecycle order. A test makes its world with Worlds.New, builds or changes objects
 * inside a w.Enter() scope, then advances time with Frame or Run and reads the journal. Awake and
 * OnEnable show up as soon as a component is added to an active object, while the other hooks need
 * a frame. The nested Killer, Spawner and Thrower components act from inside Update, to test
 * changes and failures in the middle of a frame. UpdateOrderTests has several component types
 * write to one journal, so their order relative to each other can be checked.
 */
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Calls_run_in_lifecycle_order_with_fixed_steps_from_the_accumulator()
    {
        using var w = Worlds.New();
        Probe p;
        using (w.Enter())
        {
            p = new GameObject("a").AddComponent<Probe>();
        }
        // Both hooks ran inside AddComponent, before any frame. Start waits for the first frame,
        // where it comes ahead of the fixed steps.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);

        p.Journal.Clear();
        w.Frame(0.05f); // 0.05 s holds two fixed steps of 0.02 s
        Assert.Equal(new[] { "p.Start", "p.FixedUpdate", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.Journal);

        p.Journal.Clear();
        w.Frame(0.01f); // 0.01 carried + 0.01 = one more step
        Assert.Equal(new[] { "p.FixedUpdate", "p.Update", "p.LateUpdate" }, p.Journal);
    }

    [Fact]
    public void Time_scale_scales_frame_time_and_fixed_steps_but_not_unscaled_time()
    {
        using var w = Worlds.New();
        Probe p;
        using (w.Enter()) p = new GameObject("a").AddComponent<Probe>();
        w.Time.TimeScale = 0f;
        p.Journal.Clear();
        // At scale 0 these frames add 5 × 0.1 = 0.5 s of unscaled time and nothing to scaled time,
        // so the fixed-step accumulator stays empty.
        w.Run(5, 0.1f);
        Assert.DoesNotContain("p.FixedUpdate", p.Journal);
        Assert.Equal(0.0, w.Time.Now, 6);
        Assert.Equal(0.5, w.Time.UnscaledNow, 4);

        w.Time.TimeScale = 2f;
        // 0.05 s at scale 2 is 0.1 s of scaled time, which is five fixed steps of 0.02 s. The
        // paused frames journalled no FixedUpdate, so the count below comes from this frame alone.
        w.Frame(0.05f);
        Assert.Equal(0.1f, w.Time.FrameDeltaTime, 4);
        Assert.Equal(5, p.Journal.Count(j => j == "p.FixedUpdate"));
    }

    [Fact]
    public void Inactive_objects_get_no_calls_until_activated_and_start_runs_once()
    {
        using var w = Worlds.New();
        GameObject go;
        Probe p;
        using (w.Enter())
        {
            go = new GameObject("a");
            // The object must be inactive before the component is added, or Awake and OnEnable
            // would run within AddComponent. As it is, even Awake is held back until the first
            // activation.
            go.SetActive(false);
            p = go.AddComponent<Probe>();
        }
        w.Run(3, 0.02f);
        Assert.Empty(p.Journal);

        using (w.Enter()) go.SetActive(true);
        w.Frame(0.02f);
        using (w.Enter()) go.SetActive(false);
        using (w.Enter()) go.SetActive(true);
        w.Frame(0.02f);
        // The object was activated twice and deactivated once in between, so OnEnable counts 2 and
        // OnDisable 1, while Awake and Start belong to the first activation only.
        Assert.Equal(1, p.Journal.Count(j => j == "p.Start"));
        Assert.Equal(1, p.Journal.Count(j => j == "p.Awake"));
        Assert.Equal(2, p.Journal.Count(j => j == "p.OnEnable"));
        Assert.Equal(1, p.Journal.Count(j => j == "p.OnDisable"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        using var w = Worlds.New();
        GameObject parent;
        Probe child;
        using (w.Enter())
        {
            parent = new GameObject("parent");
            child = new GameObject("child", parent.Transform).AddComponent<Probe>();
        }
        w.Frame(0.02f);
        child.Journal.Clear();
        using (w.Enter()) parent.SetActive(false);
        w.Frame(0.02f);
        Assert.Equal(new[] { "p.OnDisable" }, child.Journal);
        // ActiveSelf is the child's own flag, which the parent does not touch; ActiveInHierarchy
        // also takes the parents into account.
        Assert.True(child.GameObject.ActiveSelf);
        Assert.False(child.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_children()
    {
        using var w = Worlds.New();
        var journal = new List<string>();
        GameObject parent;
        using (w.Enter())
        {
            parent = new GameObject("parent");
            // Id and Journal are replaced after AddComponent has returned, so the Awake and
            // OnEnable notes went to the probe's default list under "p". The shared journal starts
            // with the first frame.
            var a = parent.AddComponent<Probe>(); a.Id = "parent"; a.Journal = journal;
            var b = new GameObject("child", parent.Transform).AddComponent<Probe>(); b.Id = "child"; b.Journal = journal;
            // Created last, so the parent and child have already had their Update when the destroy
            // request is made.
            var killer = new GameObject("killer").AddComponent<Killer>();
            killer.Target = parent;
            killer.Journal = journal;
        }
        w.Frame(0.02f);
        // Destroyed during Update: the object still updates in LateUpdate of the same frame, then goes.
        int destroyAt = journal.IndexOf("destroy requested");
        // IndexOf gives -1 when the text is missing, and Skip(-1) skips nothing, so without this
        // check the next assertion could pass with no destroy request at all.
        Assert.True(destroyAt >= 0);
        Assert.Contains("parent.LateUpdate", journal.Skip(destroyAt));
        // Destruction goes from the bottom up: a child gets OnDestroy before its parent.
        Assert.True(journal.IndexOf("child.OnDestroy") < journal.IndexOf("parent.OnDestroy"));
        Assert.True(parent.IsDestroyed);
        Assert.Null(w.Find("child"));
        journal.Clear();
        w.Frame(0.02f);
        Assert.DoesNotContain(journal, j => j.StartsWith("parent.") || j.StartsWith("child."));
    }

    /// <summary>
    /// Requests destruction of its target once, from within Update, and journals the moment so that
    /// later hooks can be placed before or after it.
    /// </summary>
    private sealed class Killer : Component
    {
        public GameObject? Target;
        public List<string> Journal = new();
        protected override void Update()
        {
            if (Target is { IsDestroyed: false })
            {
                GameObject.Destroy(Target);
                Journal.Add("destroy requested");
                // Clearing the target keeps the request to a single one: IsDestroyed turns true
                // only when the deferred destroy is carried out, so it could not stop a repeat
                // before then.
                Target = null;
            }
        }
    }

    [Fact]
    public void Components_added_during_update_start_next_frame()
    {
        using var w = Worlds.New();
        Spawner s;
        using (w.Enter()) s = new GameObject("s").AddComponent<Spawner>();
        w.Frame(0.02f);
        Assert.NotNull(s.Spawned);
        // The probe was made during Update, after this frame's Start calls, so it has only the
        // hooks that AddComponent runs; it does not get this frame's LateUpdate either.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, s.Spawned!.Journal);
        w.Frame(0.02f);
        // The second frame brings the full set, with one FixedUpdate because 0.02 s is exactly one
        // step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, s.Spawned.Journal);
    }

    private sealed class Spawner : Component
    {
        public Probe? Spawned;
        protected override void Update()
        {
            // Update runs in both frames, and ??= keeps the first probe, so the test follows one
            // object throughout.
            Spawned ??= new GameObject("spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_others_still_run()
    {
        using var w = Worlds.New();
        Probe p;
        using (w.Enter())
        {
            // The throwing component is created first, so its Update comes ahead of the good
            // one's. If the exception ended the frame, p.Update would be missing from the journal.
            new GameObject("bad").AddComponent<Thrower>();
            p = new GameObject("good").AddComponent<Probe>();
        }
        w.Frame(0.02f);
        Assert.Contains("p.Update", p.Journal);
        Assert.Contains(w.Log.Lines, l => l.Contains("boom"));
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Worlds_keep_their_own_singletons()
    {
        using var a = Worlds.New();
        using var b = Worlds.New();
        // One slot and one flag serve both worlds; reading or writing goes to the value of the
        // world entered at that moment. World b never sets the flag, so it reads the initial false
        // there.
        var slot = new WorldSlot<string>();
        var flag = new WorldValue<bool>(false);
        using (a.Enter()) { slot.Value = "a"; flag.Value = true; }
        using (b.Enter()) { slot.Value = "b"; }
        using (a.Enter()) { Assert.Equal("a", slot.Value); Assert.True(flag.Value); }
        using (b.Enter()) { Assert.Equal("b", slot.Value); Assert.False(flag.Value); }
    }

    [Fact]
    public void Find_by_name_tag_and_type_sees_only_active_objects()
    {
        using var w = Worlds.New();
        using (w.Enter())
        {
            var a = new GameObject("hero") { Tag = "Player" };
            a.AddComponent<Probe>();
            var b = new GameObject("ghost") { Tag = "Player" };
            b.AddComponent<Probe>();
            // The ghost shares its tag and component type with the hero, so a single result from
            // the tag and type searches shows that inactivity alone excludes it.
            b.SetActive(false);
        }
        Assert.NotNull(w.Find("hero"));
        Assert.Null(w.Find("ghost"));
        Assert.NotNull(w.FindIncludingInactive("ghost"));
        Assert.Single(w.FindAllWithTag("Player"));
        Assert.Single(w.FindObjectsOfType<Probe>());
        Assert.Equal(2, w.FindObjectsOfType<Probe>(includeInactive: true).Count);
    }
}

public class UpdateOrderTests
{
    private sealed class Journal { public readonly List<string> Lines = new(); }

    /// <summary>
    /// J is assigned after AddComponent returns. That works because the hooks noted here run only
    /// in a frame; an Awake or OnEnable using J would meet null.
    /// </summary>
    private abstract class Noting : Component
    {
        public Journal J = null!;
        protected abstract string Id { get; }
        protected override void Start() => J.Lines.Add(Id + ".Start");
        protected override void Update() => J.Lines.Add(Id + ".Update");
        protected override void LateUpdate() => J.Lines.Add(Id + ".LateUpdate");
    }

    private sealed class Plain : Noting { protected override string Id => "plain"; }
    /// <summary>
    /// Lower numbers run earlier. A type without an order, such as Plain, falls between -10 and 10.
    /// </summary>
    [UpdateOrder(-10)] private sealed class Early : Noting { protected override string Id => "early"; }
    [UpdateOrder(10)] private sealed class Late : Noting { protected override string Id => "late"; }
    private sealed class Registered : Noting { protected override string Id => "registered"; }

    [Fact]
    public void Types_with_an_order_run_before_or_after_others_in_start_update_and_late_update_whatever_their_creation_order()
    {
        // Registered carries no attribute and gets its order from this call; -20 puts it ahead of
        // Early at -10.
        UpdateOrder.Set<Registered>(-20);
        using var w = Worlds.New();
        var j = new Journal();
        using (w.Enter())
        {
            // Late is created first and Registered near the end, so creation order alone would
            // give a different journal from the one expected.
            new GameObject("a").AddComponent<Late>().J = j;
            new GameObject("b").AddComponent<Plain>().J = j;
            new GameObject("c").AddComponent<Early>().J = j;
            new GameObject("d").AddComponent<Registered>().J = j;
            new GameObject("e").AddComponent<Plain>().J = j;
        }
        w.Frame(0.02f);
        Assert.Equal(new[]
        {
            "registered.Start", "early.Start", "plain.Start", "plain.Start", "late.Start",
            "registered.Update", "early.Update", "plain.Update", "plain.Update", "late.Update",
            "registered.LateUpdate", "early.LateUpdate", "plain.LateUpdate", "plain.LateUpdate", "late.LateUpdate",
        }, j.Lines);

        // Objects created later still take their place by order.
        using (w.Enter()) new GameObject("f").AddComponent<Early>().J = j;
        j.Lines.Clear();
        w.Frame(0.02f);
        // Only the new object still needs Start. Its Update then joins the other Early one, ahead
        // of the Plain objects, although it was created after them.
        Assert.Equal(new[] { "early.Start", "registered.Update", "early.Update", "early.Update", "plain.Update" },
            j.Lines.Take(5));
    }
}
