/*
 * Drives small worlds through frames with components, a module, widgets and event listeners that
 * throw on purpose, then reads the world's log and checks that healthy neighbours kept running.
 * Objects are made and destroyed while the world is entered, and frames are stepped after that
 * scope has closed. Faults picks out the log lines for exceptions, so most tests end by asking for
 * exactly one of them. The proof that work went on is a healthy Probe's journal, a second
 * listener's count or the frame counter. The last test turns this round: awkward OnDestroy hooks
 * must leave no exception line at all.
 */
using System.Collections;
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

/// <summary>Game code that throws never ends the frame: it is logged once, and a persistent offender is switched off.</summary>
public class FaultTests
{
    /// <summary>
    /// Can break in whichever hook ThrowIn names. The field is read each time a hook runs, so a
    /// test can arm and disarm the fault between frames.
    /// </summary>
    private sealed class Faulty : Component
    {
        public string ThrowIn = "";
        public int Updates;

        private void Maybe(string hook)
        {
            // The message ends with the hook's name, which lets the test tie the logged exception
            // to the hook that raised it.
            if (ThrowIn == hook) throw new InvalidOperationException("broken " + hook);
        }

        protected override void Awake() => Maybe("Awake");
        protected override void OnEnable() => Maybe("OnEnable");
        protected override void OnDisable() => Maybe("OnDisable");
        protected override void Start()
        {
            Maybe("Start");
            // The two indirect cases get past Maybe("Start"), because their names differ from it,
            // and only then schedule the code that throws: a coroutine, or a call by name 0.05
            // seconds later.
            if (ThrowIn == "routine Steps") StartCoroutine(Steps());
            if (ThrowIn == "Ring") Invoke("Ring", 0.05f);
        }
        /// <summary>
        /// Counted before the throw, so Updates holds the number of calls, failed ones included.
        /// </summary>
        protected override void Update() { Updates++; Maybe("Update"); }
        protected override void LateUpdate() => Maybe("LateUpdate");
        protected override void FixedUpdate() => Maybe("FixedUpdate");
        protected override void OnDestroy() => Maybe("OnDestroy");
        private void Ring() => Maybe("Ring");

        private IEnumerator Steps()
        {
            // Yielding first puts the throw in a later resume of the routine instead of its first
            // step.
            yield return null;
            Maybe("routine Steps");
        }
    }

    /// <summary>
    /// Matches on the start of the line, so a "Switched off" entry is not counted as a fault. The
    /// list is a snapshot; call it again after running more frames.
    /// </summary>
    private static List<string> Faults(World w) => w.Log.Lines.Where(l => l.StartsWith("Exception in")).ToList();

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("FixedUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("routine Steps")]
    [InlineData("Ring")]
    public void A_throwing_hook_is_logged_once_with_object_component_and_hook_and_the_frame_goes_on(string hook)
    {
        using var w = Worlds.New();
        Faulty bad;
        Probe good;
        using (w.Enter())
        {
            // The object stays inactive until ThrowIn is set. Awake and OnEnable run early, and
            // their cases would miss the fault if the component woke first.
            var go = new GameObject("bad");
            go.SetActive(false);
            bad = go.AddComponent<Faulty>();
            bad.ThrowIn = hook;
            go.SetActive(true);
            good = new GameObject("good").AddComponent<Probe>();
        }
        // Four frames of 0.02 make 0.08 seconds, enough for the 0.05 second Ring call to come due.
        // Destroying the object and running two more frames then brings OnDisable and OnDestroy
        // into play.
        w.Run(4, 0.02f);
        using (w.Enter()) GameObject.Destroy(bad.GameObject);
        w.Run(2, 0.02f);

        // Update throws in frame after frame here, yet one line is all that may be left.
        var line = Assert.Single(Faults(w));
        Assert.StartsWith($"Exception in {hook} of Faulty on 'bad': InvalidOperationException: broken {hook}", line);
        Assert.DoesNotContain('\n', line);
        // Four frames before the destroy and two after it: the good object missed none.
        Assert.Equal(6, good.Journal.Count(j => j == "p.Update"));
        // Destruction must complete even when OnDisable or OnDestroy was the hook that threw.
        Assert.True(bad.IsDestroyed);
    }

    [Fact]
    public void A_component_that_keeps_throwing_is_switched_off_with_a_line_and_the_rest_keeps_running()
    {
        using var w = Worlds.New();
        Faulty bad;
        Probe good;
        using (w.Enter())
        {
            bad = new GameObject("bad").AddComponent<Faulty>();
            bad.ThrowIn = "Update";
            good = new GameObject("good").AddComponent<Probe>();
        }
        // Thirty has to stay at or above FaultsBeforeSwitchOff, or the component would still be
        // enabled when the checks run.
        w.Run(30, 0.02f);

        Assert.False(bad.Enabled);
        // The exception that reaches the limit is the last one: no Update follows the switch-off.
        Assert.Equal(w.FaultsBeforeSwitchOff, bad.Updates);
        Assert.Single(Faults(w));
        Assert.Single(w.Log.Lines, l => l == $"Switched off Faulty on 'bad': it kept throwing ({w.FaultsBeforeSwitchOff} exceptions in a row)");
        Assert.Equal(30, good.Journal.Count(j => j == "p.Update"));
    }

    [Fact]
    public void Faults_far_apart_are_each_logged_and_never_switch_the_component_off()
    {
        using var w = Worlds.New();
        Faulty bad;
        using (w.Enter())
        {
            bad = new GameObject("bad").AddComponent<Faulty>();
            bad.ThrowIn = "Update";
        }
        // Each round has one throwing frame and then 60 × 0.05 = 3 seconds of quiet. Eight rounds
        // give eight separate log lines, and the exceptions do not add up to a switch-off. ThrowIn
        // is armed again after the last round, but no frame runs to use it.
        for (int i = 0; i < 8; i++)
        {
            w.Frame(0.02f);
            bad.ThrowIn = "";
            w.Run(60, 0.05f); // three quiet seconds
            bad.ThrowIn = "Update";
        }
        Assert.True(bad.Enabled);
        Assert.Equal(8, Faults(w).Count);
    }

    private sealed class TriggerFault : Component
    {
        public int Entered;
        /// <summary>
        /// Counting before the throw lets the test tell one entry from repeated calls.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { Entered++; throw new InvalidOperationException("trap broke"); }
    }

    [Fact]
    public void A_throwing_trigger_hook_is_logged_once_and_the_body_and_the_frame_go_on()
    {
        using var w = Physics.Build.World();
        TriggerFault trap;
        Rigidbody ball;
        using (w.Enter())
        {
            trap = Physics.Build.Box("trap", Vector3.Zero, new Vector3(4, 1, 4), trigger: true).AddComponent<TriggerFault>();
            ball = Physics.Build.Ball("ball", new Vector3(0, 3, 0));
        }
        w.Run(50, Physics.Build.Step);

        Assert.Equal(1, trap.Entered);
        Assert.StartsWith("Exception in OnTriggerEnter of TriggerFault on 'trap': InvalidOperationException: trap broke", Assert.Single(Faults(w)));
        // The ball starts at height 3 above a trap at the origin, so ending below -1.5 shows that
        // it fell on through the trigger after the hook threw.
        Assert.True(ball.Transform.Position.Y < -1.5f);
    }

    private sealed class BrokenModule : WorldModule
    {
        public int Calls;
        protected override void BeforeFrame() { Calls++; throw new InvalidOperationException("module down"); }
    }

    [Fact]
    public void A_throwing_module_hook_is_logged_once_and_the_frame_goes_on()
    {
        using var w = Worlds.New();
        var m = w.Module<BrokenModule>();
        Probe good;
        using (w.Enter()) good = new GameObject("good").AddComponent<Probe>();
        w.Run(10, 0.02f);
        // The module is still called on all ten frames although it throws on each, and those ten
        // throws leave a single line.
        Assert.Equal(10, m.Calls);
        Assert.StartsWith("Exception in BeforeFrame of module BrokenModule: InvalidOperationException: module down", Assert.Single(Faults(w)));
        Assert.Equal(10, good.Journal.Count(j => j == "p.Update"));
    }

    /// <summary>
    /// Builds a canvas with one widget of each kind and runs a frame, so the widgets are live
    /// before a test acts on them. The caller owns the returned world and must dispose of it, as
    /// both callers do with using (w).
    /// </summary>
    private static (World w, UiSystem ui) Screen(out Button button, out Toggle toggle, out InputField field, out Dropdown dropdown, out Slider slider)
    {
        var w = Worlds.New();
        var ui = w.Module<UiSystem>();
        w.Module<InputSystem>();
        using (w.Enter())
        {
            var canvas = UiBuilder.Canvas("Canvas");
            button = UiBuilder.Button(canvas.Transform, "Play", "PLAY", UiBuilder.Center, new Vector2(0, -100), new Vector2(200, 50));
            toggle = new GameObject("Sound", canvas.Transform).AddComponent<Toggle>();
            field = UiBuilder.Input(canvas.Transform, "Name", "name", UiBuilder.Bottom, Vector2.Zero, new Vector2(200, 40));
            dropdown = new GameObject("Mode", canvas.Transform).AddComponent<Dropdown>();
            dropdown.Options.AddRange(new[] { "Solo", "Team" });
            slider = new GameObject("Volume", canvas.Transform).AddComponent<Slider>();
        }
        w.Frame(0.02f);
        return (w, ui);
    }

    [Theory]
    [InlineData("Play", "OnClick handler of Button on 'Play'")]
    [InlineData("Sound", "OnValueChanged handler of Toggle on 'Sound'")]
    [InlineData("Name", "OnEndEdit handler of InputField on 'Name'")]
    [InlineData("Mode", "OnValueChanged handler of Dropdown on 'Mode'")]
    [InlineData("Volume", "OnValueChanged handler of Slider on 'Volume'")]
    public void A_throwing_widget_handler_is_logged_once_and_the_other_handlers_and_the_frame_go_on(string widget, string where)
    {
        var (w, ui) = Screen(out var button, out var toggle, out var field, out var dropdown, out var slider);
        using (w)
        {
            // One counter is shared by the second listener of all five widgets. A final count of 1
            // therefore shows both that the listener after the throwing one was reached and that
            // no other widget fired.
            int heard = 0;
            void Boom() => throw new InvalidOperationException("handler broke");
            button.OnClick.AddListener(Boom); button.OnClick.AddListener(() => heard++);
            toggle.OnValueChanged.AddListener(_ => Boom()); toggle.OnValueChanged.AddListener(_ => heard++);
            field.OnEndEdit.AddListener(_ => Boom()); field.OnEndEdit.AddListener(_ => heard++);
            dropdown.OnValueChanged.AddListener(_ => Boom()); dropdown.OnValueChanged.AddListener(_ => heard++);
            slider.OnValueChanged.AddListener(_ => Boom()); slider.OnValueChanged.AddListener(_ => heard++);

            // "Play" and "Sound" fall to the default arm, since a button and a toggle are both
            // worked by a click.
            bool acted = widget switch
            {
                "Name" => ui.Type(widget, "Zed"),
                "Mode" => ui.Select(widget, 1),
                "Volume" => ui.SetSlider(widget, 0.5f),
                _ => ui.Click(widget),
            };
            Assert.True(acted);
            w.Run(3, 0.02f);

            Assert.Equal(1, heard);
            Assert.StartsWith($"Exception in {where}: InvalidOperationException: handler broke", Assert.Single(Faults(w)));
        }
    }

    [Fact]
    public void A_button_whose_handler_throws_when_clicked_by_the_pointer_leaves_the_frame_running()
    {
        var (w, _) = Screen(out var button, out _, out _, out _, out _);
        using (w)
        {
            button.OnClick.AddListener(() => throw new InvalidOperationException("handler broke"));
            var input = w.Module<InputSystem>();
            // The point has to lie on the Play button, placed 100 below the canvas centre. If it
            // missed, the handler would not run and the last check would find no log line.
            input.MousePosition = new Vector2(640, 260);
            // Press and release each get a frame of their own, so the input system sees the button
            // go down and then come up.
            input.Hold(KeyCode.Mouse0); w.Frame(0.02f);
            input.Release(KeyCode.Mouse0); w.Frame(0.02f);
            long frame = w.Time.FrameCount;
            w.Run(2, 0.02f);
            Assert.Equal(frame + 2, w.Time.FrameCount);
            Assert.StartsWith("Exception in OnClick handler of Button on 'Play'", Assert.Single(Faults(w)));
        }
    }

    [Fact]
    public void A_throwing_scene_loaded_handler_is_logged_once_and_later_handlers_still_hear_of_the_load()
    {
        var scenes = new SceneCatalog().Add(0, "Menu", _ => new GameObject("menu-thing").AddComponent<Probe>());
        using var w = new World(new WorldOptions { Scenes = scenes });
        var heard = new List<string>();
        // The throwing listener is subscribed first, so "Menu" reaches the list only if the load
        // event carries on past it.
        w.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        w.Scenes.SceneLoaded += (s, _) => heard.Add(s.Name);
        using (w.Enter()) w.Scenes.LoadScene("Menu");
        w.Run(3, 0.02f);

        Assert.Equal(new[] { "Menu" }, heard);
        Assert.StartsWith("Exception in SceneLoaded handler: InvalidOperationException: listener broke", Assert.Single(Faults(w)));
        var probe = w.Find("menu-thing")!.GetComponent<Probe>()!;
        // Three frames ran but the probe updated in two: one frame goes by before a loaded object
        // gets its first Update.
        Assert.Equal(2, probe.Journal.Count(j => j == "p.Update"));
    }

    private sealed class AddsOnDestroy : Component
    {
        public Probe? Added;
        /// <summary>
        /// Adds to the object while it is being torn down, and keeps the new component so the test
        /// can follow its fate.
        /// </summary>
        protected override void OnDestroy() => Added = GameObject.AddComponent<Probe>();
    }

    private sealed class DestroysSiblingOnDestroy : Component
    {
        public Component? Sibling;
        protected override void OnDestroy() => GameObject.Destroy(Sibling);
    }

    [Fact]
    public void Destroying_an_object_or_component_whose_OnDestroy_adds_or_destroys_components_does_not_throw()
    {
        using var w = Worlds.New();
        AddsOnDestroy adder;
        DestroysSiblingOnDestroy chain;
        Probe sibling;
        using (w.Enter())
        {
            adder = new GameObject("adder").AddComponent<AddsOnDestroy>();
            var other = new GameObject("chain");
            chain = other.AddComponent<DestroysSiblingOnDestroy>();
            sibling = other.AddComponent<Probe>();
            chain.Sibling = sibling;
        }
        w.Frame(0.02f);
        using (w.Enter())
        {
            // The two cases differ: the first destroys a whole object, the second only one
            // component. The "chain" object itself stays, so its sibling can end only through the
            // OnDestroy hook.
            GameObject.Destroy(adder.GameObject);
            GameObject.Destroy(chain);
        }
        w.Frame(0.02f);

        Assert.True(adder.GameObject.IsDestroyed);
        Assert.NotNull(adder.Added);
        Assert.True(adder.Added!.IsDestroyed);
        Assert.Empty(adder.Added.Journal); // never woken: its object was already going
        Assert.True(sibling.IsDestroyed);
        Assert.Contains("p.OnDestroy", sibling.Journal);
        Assert.Empty(Faults(w));
        // Nothing is checked after this frame; it is enough that it runs without throwing.
        w.Frame(0.02f);
    }
}
