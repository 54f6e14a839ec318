/*
 * Checks scene loading, coroutine waits and calls by method name against the world's clocks.
 * SceneTests loads from a two-scene catalog and puts hook calls and load notifications in one
 * journal, so their order can be compared. WaitAndTimedCallTests gets a world and a Waiter from
 * Make, starts routines or timed calls inside w.Enter(), then advances frames. The Waiter stores
 * scaled and unscaled time with each mark, which lets a test tell which clock a wait followed.
 */
using System.Collections;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

public class SceneTests
{
    private static SceneCatalog Catalog(List<string> journal) => new SceneCatalog()
        .Add(0, "First", w =>
        {
            var keep = new GameObject("keeper");
            // Marks this object as a survivor; "first-only" lacks the mark and must go when the
            // second scene loads.
            GameObject.DontDestroyOnLoad(keep);
            var p = new GameObject("first-only").AddComponent<Probe>();
            p.Id = "first"; p.Journal = journal;
        })
        .Add(1, "Second", w =>
        {
            var p = new GameObject("second-only").AddComponent<Probe>();
            p.Id = "second"; p.Journal = journal;
        });

    [Fact]
    public void Loading_replaces_scene_objects_keeps_survivors_and_notifies_before_start()
    {
        var journal = new List<string>();
        using var w = new World(new WorldOptions { Scenes = Catalog(journal) });
        var loaded = new List<Scene>();
        // Subscribed before the first load so both scenes are recorded. The handler writes to the
        // probes' journal, which places the notification among their hook calls.
        w.Scenes.SceneLoaded += (s, _) => { loaded.Add(s); journal.Add("loaded " + s.Name); };
        w.Scenes.LoadImmediately("First");
        w.Frame(0.02f);
        var keeper = w.Find("keeper");

        using (w.Enter()) w.Scenes.LoadScene(1);
        Assert.NotNull(w.Find("first-only")); // the load waits for the end of the frame
        w.Frame(0.02f);
        // The load happens at the end of the frame above, so the new scene's objects need this
        // second frame to get their Start.
        w.Frame(0.02f);

        Assert.Null(w.Find("first-only"));
        Assert.NotNull(w.Find("second-only"));
        Assert.Same(keeper, w.Find("keeper"));
        Assert.Equal(new[] { "First", "Second" }, loaded.Select(s => s.Name));
        Assert.Equal(1, w.Scenes.ActiveScene.BuildIndex);
        int notified = journal.IndexOf("loaded Second");
        // The order kept is: old objects destroyed, then SceneLoaded, then Start of the new ones.
        // A handler can therefore prepare things before new components start.
        Assert.True(journal.IndexOf("first.OnDestroy") < notified);
        Assert.True(notified < journal.IndexOf("second.Start"));
    }

    [Fact]
    public void Unknown_scene_is_logged_not_thrown()
    {
        using var w = new World(new WorldOptions { Scenes = Catalog(new List<string>()) });
        // The request returns normally even though no such scene exists, and the frame that
        // follows runs as usual; the wanted name appears in the log.
        using (w.Enter()) w.Scenes.LoadScene("Nowhere");
        w.Frame(0.02f);
        Assert.Contains(w.Log.Lines, l => l.Contains("Nowhere"));
    }
}

public class WaitAndTimedCallTests
{
    private sealed class Waiter : Component
    {
        public List<(string what, double scaled, double real)> Marks = new();
        /// <summary>
        /// Both clocks are stored, so one mark can be measured in scaled or in real seconds.
        /// </summary>
        private void Mark(string what) => Marks.Add((what, World.Time.Now, World.Time.UnscaledNow));

        public IEnumerator Scaled(float s) { Mark("begin"); yield return new WaitForSeconds(s); Mark("scaled"); }
        public IEnumerator Real(float s) { yield return new WaitForSecondsRealtime(s); Mark("real"); }
        public IEnumerator Frames() { Mark("f0"); yield return null; Mark("f1"); yield return null; Mark("f2"); }
        public bool Gate;
        public IEnumerator Until() { yield return new WaitUntil(() => Gate); Mark("until"); }
        /// <summary>
        /// Yielding another routine holds this one until the inner routine has finished, here after
        /// 0.1 scaled seconds.
        /// </summary>
        public IEnumerator Nested() { yield return Scaled(0.1f); Mark("after-nested"); }
        public IEnumerator Shared(WaitForSeconds wait, string name) { yield return wait; Mark(name); }

        public int Ticks;
        /// <summary>
        /// Tick and Once are called through their names as strings, so renaming them means changing
        /// the Invoke calls in the tests too.
        /// </summary>
        public void Tick() => Ticks++;
        public void Once() => Mark("once");
    }

    /// <summary>
    /// Hands over an undisposed world, which the caller must dispose. The one frame run here lets
    /// the component start, so clocks already stand at 0.01 s and tests measure from a mark or a
    /// stored start.
    /// </summary>
    private static (World, Waiter) Make()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        Waiter c;
        using (w.Enter()) c = new GameObject("w").AddComponent<Waiter>();
        w.Frame(0.01f);
        return (w, c);
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not()
    {
        var (w, c) = Make();
        using (w)
        {
            using (w.Enter()) { c.StartCoroutine(c.Scaled(1f)); c.StartCoroutine(c.Real(1f)); }
            w.Time.TimeScale = 0.5f;
            // After 1.05 real seconds at half speed only 0.525 scaled seconds have passed, so just
            // the real wait of 1 s is over.
            w.RunFor(1.05f, 0.05f);
            Assert.Contains(c.Marks, m => m.what == "real");
            Assert.DoesNotContain(c.Marks, m => m.what == "scaled");
            w.RunFor(1.0f, 0.05f);
            var scaled = c.Marks.Single(m => m.what == "scaled");
            // Marks[0] is "begin", written at once by StartCoroutine. One scaled second at scale
            // 0.5 takes 2 real seconds; the range leaves room for a 0.05 s frame.
            Assert.InRange(scaled.real - c.Marks[0].real, 1.99, 2.06);
        }
    }

    [Fact]
    public void Yield_null_waits_exactly_one_frame_and_routines_run_to_their_first_wait_at_once()
    {
        var (w, c) = Make();
        using (w)
        {
            using (w.Enter()) c.StartCoroutine(c.Frames());
            // No frame has run since StartCoroutine, so this mark was made inside that call.
            Assert.Equal(new[] { "f0" }, c.Marks.Select(m => m.what));
            w.Frame(0.01f);
            Assert.Equal(new[] { "f0", "f1" }, c.Marks.Select(m => m.what));
            w.Frame(0.01f);
            Assert.Equal(new[] { "f0", "f1", "f2" }, c.Marks.Select(m => m.what));
        }
    }

    [Fact]
    public void Wait_until_and_nested_routines()
    {
        var (w, c) = Make();
        using (w)
        {
            using (w.Enter()) { c.StartCoroutine(c.Until()); c.StartCoroutine(c.Nested()); }
            w.RunFor(0.2f, 0.02f);
            Assert.DoesNotContain(c.Marks, m => m.what == "until");
            Assert.Contains(c.Marks, m => m.what == "after-nested");
            c.Gate = true;
            w.Frame(0.02f);
            Assert.Contains(c.Marks, m => m.what == "until");
        }
    }

    [Fact]
    public void One_wait_shared_by_two_routines_keeps_a_deadline_for_each()
    {
        var (w, c) = Make();
        using (w)
        {
            // Both routines yield this same object. If the deadline were stored in it, the second
            // start would disturb the first wait.
            var wait = new WaitForSeconds(1f);
            double start = w.Time.Now;
            using (w.Enter()) c.StartCoroutine(c.Shared(wait, "first"));
            w.RunFor(0.6f, 0.02f);
            using (w.Enter()) c.StartCoroutine(c.Shared(wait, "second"));
            w.RunFor(1.2f, 0.02f);

            Assert.InRange(c.Marks.Single(m => m.what == "first").scaled - start, 0.99, 1.03);
            // The second routine began 0.6 s in and waits 1 s, so it ends near 1.6 s, while the
            // first ended near 1.0 s.
            Assert.InRange(c.Marks.Single(m => m.what == "second").scaled - start, 1.59, 1.63);
        }
    }

    [Fact]
    public void Routines_end_with_their_object()
    {
        var (w, c) = Make();
        using (w)
        {
            // The routine is waiting when its object is destroyed. Besides never reaching
            // "scaled", it must leave the world's coroutine list, which the count of 0 shows.
            using (w.Enter()) { c.StartCoroutine(c.Scaled(0.5f)); GameObject.Destroy(c.GameObject); }
            w.RunFor(1f, 0.05f);
            Assert.DoesNotContain(c.Marks, m => m.what == "scaled");
            Assert.Equal(0, w.Coroutines.Count);
        }
    }

    [Fact]
    public void Repeating_and_delayed_calls_by_name_on_scaled_time_and_cancel()
    {
        var (w, c) = Make();
        using (w)
        {
            using (w.Enter()) { c.InvokeRepeating("Tick", 1f, 1f); c.Invoke("Once", 0.5f); }
            w.Time.TimeScale = 2f;
            w.RunFor(1.55f, 0.05f); // 3.1 scaled seconds: ticks at 1, 2, 3
            Assert.Equal(3, c.Ticks);
            Assert.Single(c.Marks, m => m.what == "once");
            using (w.Enter())
            {
                Assert.True(c.IsInvoking("Tick"));
                c.CancelInvoke("Tick");
                Assert.False(c.IsInvoking("Tick"));
            }
            // Four more scaled seconds would bring further ticks if the repeat were still running.
            w.RunFor(2f, 0.05f);
            Assert.Equal(3, c.Ticks);
        }
    }

    [Fact]
    public void Invoking_an_unknown_method_logs_and_does_nothing()
    {
        var (w, c) = Make();
        using (w)
        {
            using (w.Enter()) c.Invoke("NoSuchMethod", 0f);
            w.Frame(0.02f);
            Assert.Contains(w.Log.Lines, l => l.Contains("NoSuchMethod"));
        }
    }

    /// <summary>
    /// Supplies the kinds of method a call by name has to find: private in a base class, virtual,
    /// and returning a value. Reflection on a derived type does not list private base methods, so a
    /// lookup has to visit the base types.
    /// </summary>
    private class CalledBase : Component
    {
        public readonly List<string> Calls = new();
        private void Hidden() => Calls.Add("base private");
        protected virtual void Turn() => Calls.Add("base turn");
        public int Counted() { Calls.Add("counted"); return Calls.Count; }
    }

    private sealed class CalledChild : CalledBase
    {
        protected override void Turn() => Calls.Add("child turn");
    }

    [Fact]
    public void A_call_by_name_reaches_private_inherited_overridden_and_value_returning_methods()
    {
        using var w = Worlds.New();
        CalledChild c;
        using (w.Enter())
        {
            c = new GameObject("called").AddComponent<CalledChild>();
            // Different delays fix the order of the three calls, so the journal can be compared as
            // a list.
            c.Invoke("Hidden", 0f);
            c.Invoke("Turn", 0.1f);
            c.Invoke("Counted", 0.2f);
        }
        w.RunFor(0.5f, 0.05f);
        Assert.Equal(new[] { "base private", "child turn", "counted" }, c.Calls);
    }
}
