using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Cameras;

/// <summary>
/// In a real arena with its heads-up display up (a full board, a full kill feed, the vitals and mode panels, the clock and buttons),
/// the group camera frames every fighter, feet to name tag, inside the part of the screen the display leaves free,
/// at every window size and shape a player can have: no fighter stands under the scoreboard or a panel.
/// </summary>
public class HudFramingTests
{
    private static readonly (int W, int H)[] Sizes =
    {
        (800, 450), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080), (1280, 800),
    };

    public static TheoryData<int, string, int, int> Cases()
    {
        var data = new TheoryData<int, string, int, int>();
        string[] groups = { "four corners", "near pair", "lone near corner", "far pair and one near", "high far corners" };
        int k = 0;
        foreach (int level in new[] { 2, 3, 4, 5 })
        foreach (var (w, h) in Sizes)
            data.Add(level, groups[k++ % groups.Length], w, h);
        return data;
    }

    private static Vector3[] Group(string name, Vector3 min, Vector3 max) => name switch
    {
        "four corners" => new[] { new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z), new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, max.Z) },
        "near pair" => new[] { new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z) },
        "lone near corner" => new[] { new Vector3(min.X, 0, min.Z) },
        // On the highest ground the arena has: the tags stand above its box.
        "high far corners" => new[] { new Vector3(min.X, max.Y - 0.5f, max.Z), new Vector3(max.X, max.Y - 0.5f, max.Z), new Vector3(0, 0, 0) },
        "far pair and one near" => new[] { new Vector3(min.X, 2, max.Z), new Vector3(max.X, 2, max.Z), new Vector3(0, 0, min.Z) },
        _ => throw new ArgumentException(name),
    };

    /// <summary>An arena at the given window size with everything the match shows along the edges.</summary>
    private static (GameTestWorld G, MultiTargetCam Follow) Arena(int level, int width, int height, bool hint)
    {
        var g = GameTestWorld.Start(ArenaScene.NameOf(level), w => w.Prefs.SetInt(ControlsHint.ShownKey, hint ? 0 : 1));
        g.Ui.SetScreenSize(width, height);
        var gs = g.Component<GameSetup>("GameSetup");
        for (int i = 0; i < GameSetup.MaxSlots; i++) gs.playerNames[i] = "Player" + i;
        g.Object("GameModePanel0").SetActive(true);
        var follow = g.Component<MultiTargetCam>("Main Camera");
        follow.targets.Clear();
        return (g, follow);
    }

    private static void Place(GameTestWorld g, MultiTargetCam follow, IEnumerable<Vector3> at)
    {
        int n = 0;
        foreach (var p in at)
        {
            var t = new GameObject("Stand-in" + n++);
            t.Transform.Position = p;
            follow.targets.Add(t.Transform);
        }
        g.StepSeconds(6f);
        // A burst of kills fills the feed; the camera has well under its lines' hold to settle below them.
        var gs = GameSetup.GS!;
        for (int i = 0; i < GameSetup.FeedLines; i++)
            gs.DisplayDeathStats("Player" + i, "Player" + (i + 1), i % 3, 0);
        g.StepSeconds(GameSetup.FeedHoldSeconds * 0.6f);
    }

    /// <summary>The screen rectangles of the kill-feed lines shown now.</summary>
    private static List<Rect> FeedLines(GameTestWorld g)
    {
        var board = GameSetup.GS!.DeathBoard!;
        return Enumerable.Range(0, board.ChildCount).Select(i => g.Ui.RectOf(board.GetChild(i).GameObject.GetComponent<Widget>()!)).ToList();
    }

    /// <summary>Where each stand-in's feet and the top of its name tag fall on the screen.</summary>
    private static List<(string What, Vector2 At)> Projected(GameTestWorld g, MultiTargetCam follow)
    {
        var camera = g.Component<Camera>("Main Camera");
        var view = ViewFrustum.Of(camera, g.Ui.ScreenWidth / g.Ui.ScreenHeight);
        var found = new List<(string, Vector2)>();
        foreach (var t in follow.targets)
            foreach (var (part, lift) in new[] { ("feet", 0f), ("tag", follow.TargetHeight) })
            {
                Assert.True(view.ToScreen(t.Position + new Vector3(0, lift, 0), g.Ui.ScreenWidth, g.Ui.ScreenHeight, out var at), $"{t.GameObject.Name} {part} is behind the camera");
                found.Add(($"{t.GameObject.Name} {part} at {t.Position}", at));
            }
        return found;
    }

    private static Rect RectOf(GameTestWorld g, string name) => g.Ui.RectOf(g.Object(name).GetComponent<Widget>()!);

    [Theory, MemberData(nameof(Cases))]
    public void Fighters_at_the_arenas_extremes_stand_in_the_free_part_of_the_screen(int level, string group, int width, int height)
    {
        var (g, follow) = Arena(level, width, height, hint: false);
        using var _ = g;
        Place(g, follow, Group(group, follow.AreaMin, follow.AreaMax));

        var free = g.Ui.FreeArea;
        // The display's strips are really claimed: the board on the left, the clock on top, the panels below.
        Assert.True(free.X >= RectOf(g, "ScoreRow1").XMax - 0.5f, $"free area {free} starts inside the board");
        Assert.True(free.Y >= RectOf(g, "MatchClockText").YMax - 0.5f, $"free area {free} starts under the clock");
        Assert.True(free.YMax <= RectOf(g, "VitalsSpace").Y + 0.5f, $"free area {free} runs under the vitals panel");
        var feed = FeedLines(g);
        Assert.Equal(GameSetup.FeedLines, feed.Count);
        Assert.True(free.Y >= feed.Max(r => r.YMax) - 0.5f, $"free area {free} starts beside the kill feed");

        var board = RectOf(g, "Scorelist");
        foreach (var (what, at) in Projected(g, follow))
        {
            Assert.True(at.X >= free.X - 1 && at.X <= free.XMax + 1 && at.Y >= free.Y - 1 && at.Y <= free.YMax + 1,
                $"{what} is drawn at {at}, outside the free area {free} of {width}x{height}");
            foreach (var panel in new[] { "ScoreRow8", "VitalsSpace", "GameModePanel0", "PauseButton", "LeaveMatchButton" })
                Assert.False(RectOf(g, panel).Contains(at.X, at.Y), $"{what} is under {panel} at {width}x{height}");
            Assert.DoesNotContain(feed, r => r.Contains(at.X, at.Y));
        }
        Assert.True(board.Width > 0);
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void While_the_controls_hint_shows_the_fight_is_framed_beside_it(int width, int height)
    {
        var (g, follow) = Arena(2, width, height, hint: true);
        using var _ = g;
        Place(g, follow, Group("four corners", follow.AreaMin, follow.AreaMax));
        var hint = RectOf(g, "ControlsHintPanel");
        Assert.True(g.Object("ControlsHintPanel").ActiveInHierarchy);
        Assert.True(g.Ui.FreeArea.X >= hint.XMax - 0.5f);
        foreach (var (what, at) in Projected(g, follow)) Assert.False(hint.Contains(at.X, at.Y), $"{what} is under the controls hint");

        // Once it goes, the strip it held is given back to the fight.
        float before = g.Ui.FreeArea.X;
        g.Click("ControlsHintCloseButton");
        g.Step(1);
        Assert.True(g.Ui.FreeArea.X < before - 10f, $"the free area still starts at {g.Ui.FreeArea.X}");
    }

    [Fact]
    public void The_kill_feed_holds_its_strip_on_readable_plates_only_while_it_shows_lines()
    {
        var (g, follow) = Arena(3, 1280, 720, hint: false);
        using var _ = g;
        Place(g, follow, Group("four corners", follow.AreaMin, follow.AreaMax));
        var gs = GameSetup.GS!;
        // Every line stands on a plate dark enough to read red text over snow, and the plate fades with it.
        var lines = Enumerable.Range(0, gs.DeathBoard!.ChildCount).Select(i => gs.DeathBoard.GetChild(i).GameObject.GetComponent<Text>()!).ToList();
        Assert.All(lines, t => Assert.InRange(t.Backing.A, 0.6f, 1f));
        Assert.All(lines, t => Assert.True(t.Backing.R + t.Backing.G + t.Backing.B < 0.6f, $"plate {t.Backing} is not dark"));
        float full = g.Ui.FreeArea.Y;
        g.StepSeconds(GameSetup.FeedHoldSeconds * 0.4f + GameSetup.FeedFadeSeconds / 2);
        Assert.All(lines, t => Assert.Equal(t.Color.A * GameSetup.FeedBacking.A, t.Backing.A, 3));
        Assert.All(lines, t => Assert.InRange(t.Color.A, 0.1f, 0.9f));

        // Gone, the feed gives its strip back: the free area starts under the clock again.
        g.StepSeconds(GameSetup.FeedFadeSeconds);
        Assert.Empty(gs.FeedTexts());
        float clear = g.Ui.FreeArea.Y;
        Assert.True(clear < full - 60f, $"the free area still starts at {clear} (at {full} with the feed full)");
        Assert.Equal(RectOf(g, "ArenaTitleText").YMax, clear, 0);

        // One kill: one line's strip, less than the full feed's.
        gs.DisplayDeathStats("Ann", "Bob", 1, 0);
        g.Step(1);
        var one = FeedLines(g);
        Assert.Single(one);
        Assert.InRange(g.Ui.FreeArea.Y, one[0].YMax - 0.5f, full - 20f);
    }

    public static TheoryData<int, int, int> LoneCases()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int level in new[] { 2, 3, 4, 5 })
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (800, 600), (1280, 1024) })
            data.Add(level, w, h);
        return data;
    }

    [Theory, MemberData(nameof(LoneCases))]
    public void A_lone_fighter_sees_a_third_of_the_arena_across_the_free_part_of_the_screen(int level, int width, int height)
    {
        // With the controls hint up: the most the display takes from the side.
        var (g, follow) = Arena(level, width, height, hint: true);
        using var _ = g;
        var spot = GameSetup.GS!.BotsSpawnPoints[0].Position;
        Place(g, follow, new[] { spot });
        var camera = g.Component<Camera>("Main Camera");
        var view = ViewFrustum.Of(camera, g.Ui.ScreenWidth / g.Ui.ScreenHeight);
        float depth = view.Depth(spot + new Vector3(0, follow.TargetHeight / 2, 0));
        float across = g.Ui.FreeArea.Width / g.Ui.ScreenWidth * 2f * depth * view.TanHalfWidth;
        float arena = follow.AreaMax.X - follow.AreaMin.X;
        Assert.True(across >= arena / 3f - 0.05f, $"the free part of a {width}x{height} window shows {across:0.0} of the arena's {arena} across");
        // Still as close as that allows: the fighter is not lost in a wide view.
        Assert.True(across <= arena * 0.75f, $"the free part shows {across:0.0} of {arena}");
    }
}
