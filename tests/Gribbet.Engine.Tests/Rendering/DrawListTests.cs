/*
 * Checks which drawables end up in a camera's draw list as objects are disabled, deactivated,
 * destroyed, cloned or moved out of view. Scene holds the world, the camera and one DrawList;
 * Thing adds objects to it, and Collect runs a frame and then refills the list. Shows and Kinds
 * read what the last Collect left, so a test must collect again after a change before asking them.
 * The last test leaves the scene aside and checks that Registry can lose a member while it is
 * being walked.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Engine.Tests.Core;

namespace Gribbet.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>A camera at the origin looking down +Z, and one of each drawable on one object.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly World W = Worlds.New();
        public readonly Camera Camera;
        /// <summary>
        /// Handed to every Collect, so a test that collects twice also fails if entries of the
        /// earlier pass are left in it.
        /// </summary>
        public readonly DrawList List = new();

        public Scene()
        {
            using var _ = W.Enter();
            Camera = new GameObject("cam").AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Camera.FarClip = 100f;
        }

        /// <summary>
        /// Adds one of each drawable that Kinds counts. The 7s expected below, for kinds,
        /// registrations and culled entries, rest on this set, so a component added or dropped here
        /// changes them.
        /// </summary>
        public GameObject Thing(string name, Vector3 at, Transform? parent = null)
        {
            using var _ = W.Enter();
            var go = new GameObject(name, parent);
            go.Transform.Position = at;
            go.AddComponent<ShapeRenderer>();
            go.AddComponent<WorldText>().Text = name;
            go.AddComponent<WorldBar>();
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<BlobShadow>();
            go.AddComponent<ParticleEmitter>().Burst(3);
            go.AddComponent<Trail>();
            return go;
        }

        public DrawList Collect()
        {
            // The frame comes first, so that a change the test has just made, such as a Destroy,
            // has taken effect when the list is filled.
            W.Frame(0.02f);
            W.Module<RenderWorld>().Collect(Camera, 16f / 9f, List);
            return List;
        }

        public bool Shows(GameObject go) => List.Shapes.Any(s => s.Source.GameObject == go);

        /// <summary>How many of the seven kinds of drawable the list holds for the object.</summary>
        public int Kinds(GameObject go) =>
            (Shows(go) ? 1 : 0) + (List.Texts.Any(s => s.Source.GameObject == go) ? 1 : 0) + (List.Bars.Any(s => s.Source.GameObject == go) ? 1 : 0)
            + (List.Sprites.Any(s => s.Source.GameObject == go) ? 1 : 0) + (List.Shadows.Any(s => s.Source.GameObject == go) ? 1 : 0)
            + (List.Particles.Any(s => s.GameObject == go) ? 1 : 0) + (List.Trails.Any(s => s.GameObject == go) ? 1 : 0);

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void The_lists_follow_adds_disables_deactivation_and_destruction()
    {
        using var s = new Scene();
        var a = s.Thing("a", new Vector3(0, 1, 10));
        var b = s.Thing("b", new Vector3(2, 1, 12));
        s.Collect();
        Assert.Equal(7, s.Kinds(a));
        Assert.Equal(7, s.Kinds(b));

        // Turns off a single component, so the object's other six drawables must stay listed: 7 -
        // 1 = 6.
        a.GetComponent<ShapeRenderer>()!.Enabled = false;
        s.Collect();
        Assert.False(s.Shows(a));
        Assert.Equal(6, s.Kinds(a));

        a.GetComponent<ShapeRenderer>()!.Enabled = true;
        b.SetActive(false);
        s.Collect();
        Assert.True(s.Shows(a));
        Assert.Equal(0, s.Kinds(b));

        b.SetActive(true);
        GameObject.Destroy(a);
        s.Collect();
        Assert.Equal(0, s.Kinds(a));
        Assert.Equal(7, s.Kinds(b));
        // Only b's seven are left: a's went with its destruction, and b's came back once each
        // after the reactivation. The camera does not count.
        Assert.Equal(7, s.W.Module<RenderWorld>().Registered);
    }

    [Fact]
    public void Children_leave_with_their_parent_and_clones_join_on_their_own()
    {
        using var s = new Scene();
        var parent = s.Thing("parent", new Vector3(0, 0, 10));
        var child = s.Thing("child", new Vector3(1, 0, 10), parent.Transform);
        GameObject clone;
        using (s.W.Enter()) clone = GameObject.Instantiate(parent, new Vector3(-1, 0, 10), Quaternion.Identity);
        s.Collect();
        Assert.Equal(4, s.List.Shapes.Count); // parent, child and their copies
        // Four different sources for four entries: no renderer is listed twice, and no copy's
        // entry points at the renderer it was cloned from.
        Assert.Equal(4, s.List.Shapes.Select(x => x.Source).Distinct().Count());

        parent.SetActive(false);
        s.Collect();
        Assert.False(s.Shows(child));
        Assert.Equal(2, s.List.Shapes.Count);
        Assert.True(s.Shows(clone));
    }

    /// <summary>
    /// The view is 60° high at 16:9, so at z = 10 it reaches 10 · tan 30° ≈ 5.8 up and about 10.3
    /// across. A shape at x = 12 is some 1.7 past the side edge: size 4 reaches 2 from its centre
    /// and gets back in, size 1 does not. At z = -0.5, size 3 reaches forward to z = 1.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> CullCases => new()
    {
        // name, where, shape size, seen
        { "in front", new Vector3(0, 0, 10), 1f, true },
        { "behind the camera", new Vector3(0, 0, -10), 1f, false },
        { "just behind but big enough to reach into view", new Vector3(0, 0, -0.5f), 3f, true },
        { "far off to the side", new Vector3(40, 0, 10), 1f, false },
        { "over the side edge by less than its size", new Vector3(12f, 0, 10), 4f, true },
        { "over the side edge by more than its size", new Vector3(12f, 0, 10), 1f, false },
        { "above the view", new Vector3(0, 30, 10), 1f, false },
        { "past the far plane", new Vector3(0, 0, 150), 1f, false },
    };

    [Theory]
    [MemberData(nameof(CullCases))]
    public void Objects_outside_the_view_are_left_out(string name, Vector3 at, float size, bool seen)
    {
        using var s = new Scene();
        var go = s.Thing(name, at);
        // Only the shape is resized, so the test asks Shows about it and not Kinds, which would
        // mix in drawables of other sizes.
        go.GetComponent<ShapeRenderer>()!.Size = new Vector3(size);
        s.Collect();
        Assert.True(seen == s.Shows(go), $"{name}: expected {(seen ? "drawn" : "culled")}");
    }

    [Fact]
    public void Culling_follows_the_camera_as_it_turns()
    {
        using var s = new Scene();
        var behind = s.Thing("behind", new Vector3(0, 0, -10));
        s.Collect();
        Assert.Equal(0, s.Kinds(behind));
        // Culled counts drawables, not objects: one object out of view adds seven. It starts again
        // with each collect, as the 0 below shows.
        Assert.Equal(7, s.List.Culled);
        s.Camera.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        s.Collect();
        Assert.Equal(7, s.Kinds(behind));
        Assert.Equal(0, s.List.Culled);
    }

    private sealed class Member : IRegistryMember
    {
        /// <summary>
        /// The registry keeps this equal to the member's slot; -1 means that it is in no registry.
        /// </summary>
        public int RegistryIndex { get; set; } = -1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Leaving_during_a_walk_makes_no_member_skip(int leaverAt)
    {
        // Members are walked by slot between BeginWalk and EndWalk. A slot can read null in that
        // time, so the loop has to skip those.
        var r = new Registry<Member>();
        var members = Enumerable.Range(0, 5).Select(_ => new Member()).ToArray();
        foreach (var m in members) r.Add(m);
        var visited = new List<Member>();
        r.BeginWalk();
        for (int i = 0; i < r.Count; i++)
        {
            var m = r[i];
            if (m == null) continue;
            // With 0 the member removed is 1, the very next one, as member 0 is the one being
            // visited. The leaver is thus still ahead of the walk each time and must not be
            // visited: for 0 the walk sees members 0, 2, 3 and 4.
            visited.Add(m);
            // The first member visited takes another one out as it runs.
            if (visited.Count == 1) r.Remove(members[leaverAt == 0 ? 1 : leaverAt]);
        }
        r.EndWalk();
        var left = members[leaverAt == 0 ? 1 : leaverAt];
        Assert.Equal(members.Where(m => m != left), visited);
        Assert.Equal(4, r.Count);
        // Once the walk has ended there are no gaps, and each remaining member knows its own slot
        // again.
        for (int i = 0; i < r.Count; i++) Assert.Equal(i, r[i]!.RegistryIndex);
        Assert.Equal(-1, left.RegistryIndex);
    }
}
