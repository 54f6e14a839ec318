/*
 * Checks rotation maths, parenting and object cloning against hand-worked values. The tests that
 * need game objects make a world, build them inside its Enter scope because no world is passed to
 * the constructors, and drop the world at the end. The clone tests fill a template's components,
 * copy it with GameObject.Instantiate, then compare copy and template by identity and by value.
 * Private component classes there serve as probes, holding fields of different kinds so that one
 * copy shows which are duplicated, redirected, shared or reset.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 350, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(300, 120, 200)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // Rotations are compared, not angle triples, because different triples can describe the
        // same rotation.
        var e = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        var q1 = MathUtil.Euler(x, y, z);
        var q2 = MathUtil.Euler(e);
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1; hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q1, q2)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x()
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, 90, 0));
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
    }

    [Fact]
    public void Child_world_pose_composes_with_the_parent_and_reparenting_keeps_world_pose()
    {
        using var w = Worlds.New();
        using (w.Enter())
        {
            var parent = new GameObject("p");
            parent.Transform.Position = new Vector3(10, 0, 0);
            parent.Transform.EulerAngles = new Vector3(0, 90, 0);
            parent.Transform.LocalScale = new Vector3(2, 2, 2);
            var child = new GameObject("c", parent.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            // The parent's scale, rotation and position apply in that order: (0, 0, 1) is scaled
            // to (0, 0, 2), a yaw of 90 turns it to (2, 0, 0), and adding 10 gives X = 12.
            var p = child.Transform.Position;
            Assert.Equal(12f, p.X, 4);
            Assert.Equal(0f, p.Z, 4);
            Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);

            // Detaching has to rewrite the local values so the world pose stays put; the local
            // scale goes from 1 under a parent of scale 2 to 2 on its own.
            child.Transform.SetParent(null);
            Assert.Equal(12f, child.Transform.Position.X, 4);
            Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
            Assert.Equal(2f, child.Transform.LocalScale.X, 4);
            Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
        }
    }

    [Fact]
    public void Delta_angle_takes_the_short_way()
    {
        // The plain difference is 10 - 350 = -340; adding a full turn gives the shorter 20. A half
        // turn, equally long both ways, is expected as +180.
        Assert.Equal(20f, MathUtil.DeltaAngle(350, 10), 3);
        Assert.Equal(-20f, MathUtil.DeltaAngle(10, 350), 3);
        Assert.Equal(180f, MathUtil.DeltaAngle(0, 180), 3);
    }
}

public class CloneTests
{
    private sealed class Holder : Component
    {
        public GameObject? Self;
        public Text? Label;
        public GameObject? Outside;
        public int[] Numbers = { 1, 2 };
        public List<Transform> Points = new();
        /// <summary>
        /// Being an ordinary public field, this count is copied with the rest, so a clone starts
        /// from the template's value and not from zero.
        /// </summary>
        public int Awakened;
        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void Instantiate_copies_fields_and_points_inner_references_at_the_copy()
    {
        using var w = Worlds.New();
        using (w.Enter())
        {
            var outside = new GameObject("outside");
            var template = new GameObject("item") { Tag = "Row" };
            var h = template.AddComponent<Holder>();
            var label = new GameObject("label", template.Transform).AddComponent<Text>();
            label.Value = "hello";
            h.Self = template; h.Label = label; h.Outside = outside;
            // References held in a list must be redirected to the copy's own children too, just
            // like those held directly in a field.
            h.Points.Add(label.Transform);
            template.SetActive(false);

            var panel = new GameObject("panel");
            var clone = GameObject.Instantiate(template, panel.Transform);
            Assert.False(clone.ActiveSelf); // an inactive template gives an inactive copy
            clone.SetActive(true);

            var ch = clone.GetComponent<Holder>()!;
            Assert.Same(clone, ch.Self);
            Assert.NotSame(label, ch.Label);
            Assert.Same(clone.Transform.GetChild(0).GameObject, ch.Label!.GameObject);
            Assert.Equal("hello", ch.Label.Value);
            Assert.Same(outside, ch.Outside);
            Assert.NotSame(h.Numbers, ch.Numbers);
            Assert.Same(ch.Label.Transform, ch.Points[0]);
            Assert.Equal("Row", clone.Tag);
            Assert.Same(panel.Transform, clone.Transform.Parent);
            // The copy wakes once, after its fields were copied from the (already awake) template.
            Assert.Equal(h.Awakened + 1, ch.Awakened);
        }
    }
}

public class CloneRuleTests
{
    /// <summary>
    /// Plain data with a parameterless constructor; a clone is expected to get its own instance,
    /// nested list included.
    /// </summary>
    public sealed class Loadout
    {
        public string Name = "";
        public List<string> Items = new();
        public Loadout? Spare;
    }

    /// <summary>Made by a service only, like a network player.</summary>
    public sealed class Membership
    {
        public int Number;
        public Membership(int number) => Number = number;
    }

    private sealed class Kit : Component
    {
        public Membership? Member;
        public Loadout Main = new();
        public Loadout? Alias;
        public Dictionary<string, int> Counts = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Tags = new();
        public int[][] Grid = { new[] { 1 } };
        public AudioClip? Clip;
        [NonSerialized] public int RuntimeTicket = 7;
        public int Declared;
    }

    [Fact]
    public void A_clone_copies_declared_values_deeply_resets_runtime_fields_and_shares_immutable_and_service_made_ones()
    {
        using var w = Worlds.New();
        using (w.Enter())
        {
            var template = new GameObject("kit");
            var k = template.AddComponent<Kit>();
            k.Main.Name = "melee";
            k.Main.Items.Add("club");
            // Copying must remember which objects it has already duplicated, or this loop would
            // never end. The same memory lets Main, Spare and Alias end up as one new object in
            // the clone.
            k.Main.Spare = k.Main; // a cycle
            k.Alias = k.Main;
            k.Counts["Bomb"] = 2;
            k.Tags.Add("heavy");
            k.Clip = new AudioClip("hit", 0.2f);
            k.RuntimeTicket = 99;
            k.Declared = 5;
            k.Member = new Membership(3);

            var c = GameObject.Instantiate(template).GetComponent<Kit>()!;
            // The edits touch the clone only; the checks below then look at the template to prove
            // that no container is shared.
            c.Main.Items.Add("bat");
            // The key differs in case from "Bomb" on purpose: with the comparer kept this
            // overwrites the entry, and without it the lookup of "BOMB" further down would throw.
            c.Counts["bomb"] = 3;
            c.Tags.Add("light");
            c.Grid[0][0] = 9;

            Assert.NotSame(k.Main, c.Main);
            Assert.Equal("melee", c.Main.Name);
            Assert.Equal(new[] { "club" }, k.Main.Items);
            Assert.Equal(new[] { "club", "bat" }, c.Main.Items);
            Assert.Same(c.Main, c.Main.Spare);
            Assert.Same(c.Main, c.Alias);
            Assert.Equal(2, k.Counts["bomb"]); // the copy kept the comparer and has its own entries
            Assert.Equal(3, c.Counts["BOMB"]);
            Assert.DoesNotContain("light", k.Tags);
            Assert.Equal(1, k.Grid[0][0]);
            Assert.Same(k.Clip, c.Clip);
            Assert.Same(k.Member, c.Member);
            // A field marked NonSerialized is not carried over, so the clone has the 7 from its
            // initializer and not the template's 99.
            Assert.Equal(7, c.RuntimeTicket);
            Assert.Equal(5, c.Declared);
        }
    }

    [Fact]
    public void A_copy_of_a_playing_sound_source_is_silent()
    {
        using var w = Worlds.New();
        using (w.Enter())
        {
            var template = new GameObject("speaker");
            var source = template.AddComponent<AudioSource>();
            source.Clip = new AudioClip("loop", 1f);
            source.Loop = true;
            source.Volume = 0.4f;
            // Playback starts before the copy is made, so the clone is taken from a source that is
            // sounding; settings such as Loop and Volume must carry over while the playing state
            // must not.
            source.Play();
            var copy = GameObject.Instantiate(template).GetComponent<AudioSource>()!;
            Assert.True(source.IsPlaying);
            Assert.False(copy.IsPlaying);
            Assert.True(copy.Loop);
            Assert.Equal(0.4f, copy.Volume);
        }
    }
}
