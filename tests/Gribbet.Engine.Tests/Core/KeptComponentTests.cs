/*
 * Puts built objects through play, shelves them, and compares them with a twin built the same way
 * but never played. Cases pairs a build with a play for each kind of component, Make builds the
 * twins, and AsBuilt lists whatever still differs, leaving out the members named in UseOwn. Model
 * and TreePlays do the same for the tree itself: parts hidden, moved or switched. A further use
 * begins with Unshelve, then SetActive(true), then a frame. The remaining tests measure what
 * repeated use allocates and what shelving stops or hands back.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Testing;

namespace Gribbet.Engine.Tests.Core;

/// <summary>Every engine component a spawned object carries comes back from a kept use as it was built.</summary>
public class KeptComponentTests
{
    // Left out of the comparison, each a use's own: the number a collider is given each time it joins the simulation,
    // and the Jitter shape and body it keeps between uses (each copy has its own; KeptBodyTests checks they are reused).
    private static readonly string[] UseOwn =
    [
        "Collider.Id", "Collider.KeptShape", "Collider.KeptScale", "Collider.KeptSize", "Collider.KeptStatic", "Rigidbody.KeptBody", "CharacterController.MoveShape",
        // A scratch buffer of shape volumes: cleared, it keeps the size play grew it to.
        "SeeThrough._volumes",
    ];

    private static AnimatorController Controller()
    {
        var c = new AnimatorController();
        var idle = c.AddState("idle", 1f, loop: true);
        var hit = c.AddState("hit", 0.3f);
        // Reached from any state, so "hurt" leads to "hit" wherever the animator is; at the end of
        // "hit" it returns to "idle".
        c.AddAnyStateTransition(hit).When(AnimatorCondition.Triggered("hurt")).BlendOver(0.1f);
        c.AddTransition(hit, idle).AtExitTime(1f);
        return c;
    }

    /// <summary>
    /// Static, so the fresh and the used object hold the same controller, and likewise the same
    /// clip.
    /// </summary>
    private static readonly AnimatorController Shared = Controller();
    private static readonly AudioClip Hum = new("hum", 2f);

    // Each kind: how a builder makes it, and what play does to it (moved, collided, animated, faded, emitted...).
    public static TheoryData<string> Kinds => new(Cases.Keys);

    /// <summary>
    /// Both halves run with the world entered: Make does it for build, and the tests do it around
    /// play. A play may step frames itself, and must leave a difference that AsBuilt can see, or
    /// the first test using it fails. A new entry is picked up by both theories through Kinds and
    /// also becomes a part in the allocation test.
    /// </summary>
    private static readonly Dictionary<string, (Action<GameObject> build, Action<World, GameObject> play)> Cases = new()
    {
        ["shape"] = (o => o.AddComponent<ShapeRenderer>().Color = Color.White,
            (w, o) => { var s = o.GetComponent<ShapeRenderer>()!; s.Color = new Color(1, 0, 0); s.Size *= 3; s.Opacity = 0.2f; s.Kind = ShapeKind.Sphere; s.Wireframe = true; }),
        ["world text"] = (o => o.AddComponent<WorldText>().Text = "",
            (w, o) => { var t = o.GetComponent<WorldText>()!; t.Text = "Bob"; t.Color = new Color(0, 1, 0); t.Size = 1f; t.Offset = Vector3.One; }),
        ["world bar"] = (o => o.AddComponent<WorldBar>(),
            (w, o) => { var b = o.GetComponent<WorldBar>()!; b.Value = 0.1f; b.Fill = new Color(1, 0, 0); b.Width = 3f; }),
        ["sprite"] = (o => o.AddComponent<SpriteRenderer>(),
            (w, o) => { var s = o.GetComponent<SpriteRenderer>()!; s.Picture = "star"; s.Size = new Vector2(2, 2); s.Color = new Color(0, 0, 1); }),
        ["blob shadow"] = (o => { o.AddComponent<BlobShadow>(); Floor(o); },
            (w, o) => { o.GetComponent<BlobShadow>()!.Radius = 2f; o.Transform.Position += Vector3.UnitY; w.Run(3, 0.05f); }),
        ["trail"] = (o => o.AddComponent<Trail>(),
            (w, o) => { for (int i = 0; i < 8; i++) { o.Transform.Position += Vector3.UnitX; w.Frame(0.05f); } var t = o.GetComponent<Trail>()!; Assert.True(t.Count > 1); t.Emitting = false; t.Width = 2f; }),
        ["see-through"] = (o => { new GameObject("wall", o.Transform).AddComponent<ShapeRenderer>(); o.AddComponent<SeeThrough>(); },
            (w, o) =>
            {
                var s = o.GetComponent<SeeThrough>()!;
                var render = w.Module<RenderWorld>();
                // The first two points lie 5 units either side of the object along z, so the line
                // between them passes through it. Five rounds are enough to bring the opacity
                // below 1.
                for (int i = 0; i < 5; i++) { var at = o.Transform.Position; render.Reveal(at - 5 * Vector3.UnitZ, [at + 5 * Vector3.UnitZ], at - 50 * Vector3.UnitY, 0.1f); render.StepSeeThrough(0.1f); }
                Assert.True(s.Opacity < 1f);
                s.FadedOpacity = 0.5f;
            }),
        ["particles"] = (o => o.AddComponent<ParticleEmitter>().Rate = 20f,
            (w, o) => { var e = o.GetComponent<ParticleEmitter>()!; e.Burst(10); w.Run(3, 0.05f); e.Emitting = false; }),
        ["animator"] = (o => o.AddComponent<Animator>().Controller = Shared,
            (w, o) =>
            {
                var a = o.GetComponent<Animator>()!;
                a.SetFloat("speed", 3f); a.SetBool("down", true); a.SetInteger("n", 2); a.SetTrigger("hurt"); a.Speed = 2f;
                w.Run(3, 0.05f);
                // No transition in Controller asks for "again", so none uses it up before the
                // object is shelved.
                a.SetTrigger("again");
                // After 0.15 seconds the animator may still be blending or already be in "hit";
                // either shows that the trigger was taken.
                Assert.True(a.IsInTransition || a.IsInState("hit"));
            }),
        ["animation"] = (o => o.AddComponent<Gribbet.Engine.Animation>(),
            (w, o) => { var a = o.GetComponent<Gribbet.Engine.Animation>()!; a.Play(); a.ClipLength = 3f; }),
        ["audio"] = (o => { var a = o.AddComponent<AudioSource>(); a.Clip = Hum; },
            (w, o) => { var a = o.GetComponent<AudioSource>()!; a.Loop = true; a.Volume = 0.3f; a.Play(); a.Clip = new AudioClip("other", 1f); }),
        ["thrown body"] = (o => { o.AddComponent<SphereCollider>().Radius = 0.3f; var rb = o.AddComponent<Rigidbody>(); rb.ContinuousCollision = true; o.Transform.Position = new Vector3(0, 3, 0); Floor(o); },
            (w, o) =>
            {
                var rb = o.GetComponent<Rigidbody>()!;
                rb.AddForce(new Vector3(4, 2, 0), ForceMode.VelocityChange);
                rb.Mass = 5f; rb.Drag = 1f; rb.UseGravity = true;
                w.Run(40, 0.02f);
                // Given after the 40 frames, so this play ends with a force and a move that none
                // of its own frames has handled.
                rb.AddForce(Vector3.UnitY * 10f);
                rb.MovePosition(Vector3.One);
                rb.IsKinematic = true;
                o.GetComponent<SphereCollider>()!.Radius = 1f;
            }),
        ["trigger box"] = (o => { var b = o.AddComponent<BoxCollider>(); b.IsTrigger = true; b.Size = new Vector3(2, 2, 2); },
            (w, o) => { var b = o.GetComponent<BoxCollider>()!; w.Run(2, 0.02f); b.Size = Vector3.One * 5; b.Center = Vector3.UnitY; b.IsTrigger = false; b.Refresh(); w.Run(2, 0.02f); }),
        ["capsule"] = (o => o.AddComponent<CapsuleCollider>().Height = 1.8f,
            (w, o) => { var c = o.GetComponent<CapsuleCollider>()!; w.Run(2, 0.02f); c.Height = 3f; c.Radius = 0.2f; w.Run(2, 0.02f); }),
        ["character controller"] = (o => { o.AddComponent<CharacterController>().Height = 1.8f; o.Transform.Position = new Vector3(0, 2, 0); Floor(o); },
            (w, o) =>
            {
                var cc = o.GetComponent<CharacterController>()!;
                // Twenty moves of 0.2 ask for a drop of 4 from a height of 2, so the controller is
                // sure to meet the floor. The sideways drift is only 1, well inside the floor's
                // edges.
                for (int i = 0; i < 20; i++) { cc.Move(new Vector3(0.05f, -0.2f, 0)); w.Frame(0.02f); }
                Assert.True(cc.IsGrounded);
                Assert.NotNull(cc.GroundCollider);
                cc.SlopeLimit = 10f; cc.StepOffset = 0f; cc.DetectCollisions = false;
            }),
    };

    // A floor under the tree, outside it: what a shadow, a body or a controller meets in play.
    private static void Floor(GameObject o)
    {
        // The twins, and several kinds in one tree, share a world and each ask for a floor; the
        // lookup keeps it to one.
        if (o.World.FindIncludingInactive("floor") != null) return;
        var floor = new GameObject("floor");
        // Centred at -0.5 and 1 high, the box has its top at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
    }

    private static GameObject Make(World w, Action<GameObject> build)
    {
        // Held until the method returns, so callers need not enter the world to build.
        using var _ = w.Enter();
        var root = new GameObject("kept");
        // A child carries one too, as models hang their parts under the root.
        var part = new GameObject("part", root.Transform);
        part.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        build(root);
        return root;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_component_put_through_play_and_kept_is_as_a_fresh_one_kept_unused(string kind)
    {
        var (build, play) = Cases[kind];
        using var w = Worlds.New();
        var fresh = Make(w, build);
        var used = Make(w, build);
        // Apart, so the two do not meet (the root's own place is not compared).
        used.Transform.Position += new Vector3(6, 0, 0);
        // Both twins go through these frames, so what differs later comes from play and not from
        // having started.
        w.Run(2, 0.02f);
        using (w.Enter()) play(w, used);
        w.Frame(0.02f);
        Assert.NotEmpty(AsBuilt.Differences(fresh, used, UseOwn)); // play left its mark
        // Shelve answers whether the object was kept; the kind is passed along to name the failing
        // case.
        Assert.True(w.Shelve(used), kind);
        Assert.True(w.Shelve(fresh), kind);
        AsBuilt.Same(fresh, used, UseOwn);

        // Taken again and played again, it still comes back as built: the second reset is as good as the first.
        Assert.True(w.Unshelve(used));
        using (w.Enter()) used.SetActive(true);
        w.Run(2, 0.02f);
        using (w.Enter()) play(w, used);
        w.Frame(0.02f);
        Assert.True(w.Shelve(used));
        AsBuilt.Same(fresh, used, UseOwn);
    }

    /// <summary>
    /// Differs from the test above in when play comes: before any frame has run, not after two. The
    /// built values must therefore come from RememberBuilt, as whatever is read at the first frame
    /// has already been changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_taken_as_built_at_the_end_of_a_build_are_what_a_kept_one_goes_back_to_whatever_changed_before_its_first_frame(string kind)
    {
        var (build, play) = Cases[kind];
        using var w = Worlds.New();
        GameObject Built()
        {
            var root = Make(w, build);
            // Called once build is complete, so that the remembered values include all that build
            // set.
            BuiltValues.RememberBuilt(root);
            return root;
        }
        var fresh = Built();
        var used = Built();
        used.Transform.Position += new Vector3(6, 0, 0);
        // Another part writes into it before its first Start (a name tag filled in as its fighter starts).
        using (w.Enter()) play(w, used);
        w.Run(2, 0.02f);
        Assert.True(w.Shelve(used), kind);
        Assert.True(w.Shelve(fresh), kind);
        AsBuilt.Same(fresh, used, UseOwn);
    }

    /// <summary>A model: a body, an arm on a pivot without components, a hat built hidden, a glow built switched off.</summary>
    private static GameObject Model(World w, bool remember)
    {
        using var _ = w.Enter();
        // The order of children matters: TreePlays and the tests reach body, shoulder and hat as
        // children 0, 1 and 2. A new part belongs after them.
        var root = new GameObject("model");
        new GameObject("body", root.Transform).AddComponent<ShapeRenderer>();
        var pivot = new GameObject("shoulder", root.Transform);
        pivot.Transform.LocalPosition = new Vector3(0.4f, 1.2f, 0);
        var arm = new GameObject("arm", pivot.Transform);
        arm.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        arm.AddComponent<ShapeRenderer>().Kind = ShapeKind.Capsule;
        var hat = new GameObject("hat", root.Transform);
        hat.AddComponent<ShapeRenderer>();
        hat.SetActive(false);
        var glow = root.AddComponent<WorldBar>();
        glow.Enabled = false;
        // Must come after the hat is hidden and the glow switched off, or those would be
        // remembered as on.
        if (remember) BuiltValues.RememberBuilt(root);
        return root;
    }

    // What play does to the tree itself: each on its own, then all at once.
    private static readonly (string name, bool needsRemember, Action<GameObject> play)[] TreePlays =
    [
        ("a part's shape switched off", false, m => m.Transform.GetChild(0).GameObject.GetComponent<ShapeRenderer>()!.Enabled = false),
        ("a part hidden", false, m => m.Transform.GetChild(0).GameObject.SetActive(false)),
        ("an arm swung, stretched and moved", false, m =>
        {
            // Child 1 is the shoulder pivot, and its only child is the arm.
            var arm = m.Transform.GetChild(1).GetChild(0);
            arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
            arm.LocalScale = new Vector3(1, 2, 1);
            arm.LocalPosition += Vector3.UnitZ;
        }),
        ("the whole model scaled", false, m => m.Transform.LocalScale = new Vector3(2, 2, 2)),
        ("a pivot without components turned", true, m => m.Transform.GetChild(1).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f)),
        ("a part built hidden shown", true, m => m.Transform.GetChild(2).GameObject.SetActive(true)),
        ("a component built off switched on", true, m => m.GetComponent<WorldBar>()!.Enabled = true),
    ];

    [Fact]
    public void A_kept_tree_goes_back_to_its_built_shape_parts_shown_hidden_switched_and_placed_as_built()
    {
        // The first pass gives each of the seven plays a world of its own; the second applies them
        // all to one model and stops after a single round. That makes eight worlds, each disposed
        // of at the end of its round.
        foreach (bool together in new[] { false, true })
            for (int i = 0; i < TreePlays.Length; i++)
            {
                if (together && i > 0) break;
                string what = together ? "all at once" : TreePlays[i].name;
                using var w = Worlds.New();
                // The flagged plays touch a pivot without components, a part built hidden or a
                // component built switched off, and the model is remembered for those. The others
                // run without it, which shows that shelving restores them unaided.
                bool remember = together || TreePlays[i].needsRemember;
                var fresh = Model(w, remember);
                var used = Model(w, remember);
                w.Run(2, 0.02f);
                using (w.Enter())
                {
                    if (together) foreach (var p in TreePlays) p.play(used);
                    else TreePlays[i].play(used);
                }
                w.Run(2, 0.02f);
                // Guards against an empty test: a play that changed nothing would pass the
                // comparison below for no reason.
                Assert.True(AsBuilt.Differences(fresh, used).Count > 0, what);
                Assert.True(w.Shelve(used), what);
                Assert.True(w.Shelve(fresh), what);
                Assert.True(AsBuilt.Differences(fresh, used).Count == 0, what + ": " + string.Join("; ", AsBuilt.Differences(fresh, used)));

                // Taken again, it wakes as built: the hidden part stays asleep, the switched-off component gets no Start.
                Assert.True(w.Unshelve(used));
                using (w.Enter()) used.SetActive(true);
                w.Frame(0.02f);
                Assert.False(used.Transform.GetChild(2).GameObject.ActiveInHierarchy, what);
                Assert.False(used.GetComponent<WorldBar>()!.IsRegistered, what);
                Assert.True(used.Transform.GetChild(0).GameObject.GetComponent<ShapeRenderer>()!.IsRegistered, what);
            }
    }

    /// <summary>
    /// Nothing is remembered here, and the hat's shape first starts while play has the hat shown.
    /// If the state at that first start were taken as the built one, shelving would bring the hat
    /// back visible.
    /// </summary>
    [Fact]
    public void A_part_first_shown_in_play_is_not_taken_as_built_shown()
    {
        using var w = Worlds.New();
        var fresh = Model(w, remember: false);
        var used = Model(w, remember: false);
        w.Run(2, 0.02f);
        var hat = used.Transform.GetChild(2).GameObject;
        // Shown for a while (its shape starts then, in play), hidden again before the use ends.
        using (w.Enter()) hat.SetActive(true);
        w.Run(3, 0.02f);
        // Makes sure the shape really did start during play, which is the situation under test.
        Assert.True(hat.GetComponent<ShapeRenderer>()!.IsRegistered);
        using (w.Enter()) hat.SetActive(false);
        w.Frame(0.02f);
        Assert.True(w.Shelve(used));
        Assert.True(w.Shelve(fresh));
        AsBuilt.Same(fresh, used);
        Assert.False(hat.ActiveSelf);
    }

    [Fact]
    public void Keeping_and_waking_a_tree_of_every_kind_again_allocates_nothing_once_each_has_been_through_a_use()
    {
        using var w = Worlds.New();
        GameObject root;
        using (w.Enter())
        {
            root = new GameObject("everything");
            root.Transform.Position = new Vector3(0, 2, 0);
            // One part per kind, as a fighter or a thrown thing carries them.
            foreach (var (kind, (build, _)) in Cases)
            {
                var part = new GameObject(kind, root.Transform);
                build(part);
            }
        }
        // Looked up once, outside Use, so that the searches are not part of what is measured.
        var emitter = root.GetComponentInChildren<ParticleEmitter>()!;
        var animator = root.GetComponentInChildren<Animator>()!;
        var audio = root.GetComponentInChildren<AudioSource>()!;
        void Use()
        {
            // A use's play that allocates nothing of its own: a burst, a trigger, a sound, a move.
            emitter.Burst(8);
            animator.SetTrigger("hurt");
            audio.Play();
            root.Transform.Position += new Vector3(0.2f, 0, 0);
            w.Run(4, 0.02f);
            Assert.True(w.Shelve(root));
            w.Frame(0.02f);
            Assert.True(w.Unshelve(root));
            // Undoes the 0.2 step of this use, so the tree does not drift further with each round.
            root.Transform.Position = new Vector3(0, 2, 0);
            root.SetActive(true);
            w.Frame(0.02f);
        }
        using (w.Enter())
        {
            w.Run(2, 0.02f);
            // Four uses as a warm-up, so that buffers which grow or fill on first use have done so
            // before counting starts.
            for (int i = 0; i < 4; i++) Use();
            long fewest = long.MaxValue;
            // The fewest bytes of a few tries: a stray allocation elsewhere in the process is not ours.
            for (int round = 0; round < 3; round++)
            {
                // Counts bytes allocated by this thread only. Each of the three rounds covers four
                // full uses, and a single round at zero is enough to pass.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 4; i++) Use();
                fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            // The message is put together only after the last reading, so its own allocation is
            // not counted.
            Assert.True(fewest == 0, $"{fewest} bytes");
        }
    }

    [Fact]
    public void A_kept_sound_stops_with_its_use_and_a_kept_trail_gives_its_ring_back()
    {
        using var w = Worlds.New();
        var obj = Make(w, o => { o.AddComponent<AudioSource>().Clip = Hum; o.AddComponent<Trail>(); });
        w.Frame(0.02f);
        var audio = obj.GetComponent<AudioSource>()!;
        // Looped, so the sound cannot run out by itself: the Stop event found below must come from
        // shelving.
        using (w.Enter()) { audio.Loop = true; audio.Play(); }
        w.Run(3, 0.05f);
        var render = w.Module<RenderWorld>();
        // Read just before shelving, so the one extra buffer found afterwards is the ring this
        // trail was using.
        int ringsBefore = render.TrailBuffers.Count;
        Assert.True(w.Shelve(obj));
        Assert.Equal(AudioEventKind.Stop, w.Module<AudioSystem>().History[^1].Kind);
        Assert.False(audio.IsPlaying);
        Assert.Equal(ringsBefore + 1, render.TrailBuffers.Count);
    }
}
