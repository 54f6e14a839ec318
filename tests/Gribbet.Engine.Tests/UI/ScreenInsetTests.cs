using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.UI;

/// <summary>
/// The free area is the screen less the strips the shown edge widgets claim, measured from the layout, so it follows
/// the window's size and shape, and widgets that show and hide.
/// </summary>
public class ScreenInsetTests
{
    /// <summary>
    /// At 1280x720: a list at the top left holding 8 rows of 30 px (3 shown) claims the left edge to x 316; a strip on
    /// top to y 80; a bar at the bottom from y 640; a button on the right from x 1100.
    /// </summary>
    private sealed class Hud : IDisposable
    {
        public readonly World W = new(new WorldOptions { Seed = 1 });
        public readonly UiSystem Ui;
        public readonly Panel List, Bottom;
        public readonly Button Side;
        public readonly List<GameObject> Rows = new();

        public Hud()
        {
            Ui = W.Module<UiSystem>();
            using var _ = W.Enter();
            var canvas = UiBuilder.Canvas("Hud").Transform;
            List = UiBuilder.Panel(canvas, "List", UiBuilder.TopLeft, new Vector2(16, 16), new Vector2(300, 8 * 30));
            List.Pivot = Vector2.Zero;
            List.ChildLayout = LayoutDirection.Vertical;
            List.Spacing = 0;
            List.Padding = 0;
            List.KeepsEdge(ScreenEdge.Left, byChildren: true);
            for (int i = 0; i < 8; i++)
            {
                var row = UiBuilder.Panel(List.Transform, "Row" + i, UiBuilder.TopLeft, Vector2.Zero, new Vector2(300, 30));
                row.GameObject.SetActive(i < 3);
                Rows.Add(row.GameObject);
            }
            var top = UiBuilder.Text(canvas, "Clock", "9:59", UiBuilder.Top, new Vector2(0, 20), new Vector2(200, 60)).KeepsEdge(ScreenEdge.Top);
            top.Pivot = new Vector2(0.5f, 0);
            Bottom = UiBuilder.Panel(canvas, "Bar", UiBuilder.Bottom, new Vector2(0, -20), new Vector2(300, 60)).KeepsEdge(ScreenEdge.Bottom);
            Bottom.Pivot = new Vector2(0.5f, 1);
            Side = UiBuilder.Button(canvas, "Throw", "Throw", UiBuilder.Right, new Vector2(-20, 0), new Vector2(160, 50)).KeepsEdge(ScreenEdge.Right);
            Side.Pivot = new Vector2(1, 0.5f);
            // Not an edge widget: it claims nothing however large.
            UiBuilder.Panel(canvas, "Dialog", UiBuilder.Center, Vector2.Zero, new Vector2(1000, 600));
        }

        public void Dispose() => W.Dispose();
    }

    public static TheoryData<int, int, float, float, float, float> Sizes => new()
    {
        // width, height, then the expected free left, top, right and bottom edges.
        { 1280, 720, 316, 80, 1100, 640 },
        // Half the reference: everything at half scale.
        { 640, 360, 158, 40, 550, 320 },
        { 800, 450, 316 * 0.625f, 80 * 0.625f, 800 - 180 * 0.625f, 450 - 80 * 0.625f },
        // 4:3 fits the width (scale 0.8): the strips keep their size in pixels, the screen is taller.
        { 1024, 768, 316 * 0.8f, 80 * 0.8f, 1024 - 180 * 0.8f, 768 - 80 * 0.8f },
        // 21:9 fits the height (scale 1.5).
        { 2560, 1080, 316 * 1.5f, 80 * 1.5f, 2560 - 180 * 1.5f, 1080 - 80 * 1.5f },
    };

    [Theory, MemberData(nameof(Sizes))]
    public void The_free_area_is_the_screen_less_each_edge_widgets_strip(int width, int height, float left, float top, float right, float bottom)
    {
        using var hud = new Hud();
        hud.Ui.SetScreenSize(width, height);
        hud.W.Frame(0.02f);
        var free = hud.Ui.FreeArea;
        Assert.Equal(left, free.X, 2);
        Assert.Equal(top, free.Y, 2);
        Assert.Equal(right, free.XMax, 2);
        Assert.Equal(bottom, free.YMax, 2);
    }

    [Fact]
    public void Shown_rows_and_shown_widgets_count_and_hidden_ones_do_not()
    {
        using var hud = new Hud();
        hud.W.Frame(0.02f);
        Assert.Equal(316, hud.Ui.FreeArea.X, 2);

        using (hud.W.Enter())
        {
            // More rows make the list no wider: still the left edge to its right side.
            foreach (var r in hud.Rows) r.SetActive(true);
            hud.Side.GameObject.SetActive(false);
        }
        hud.W.Frame(0.02f);
        Assert.Equal(316, hud.Ui.FreeArea.X, 2);
        Assert.Equal(1280, hud.Ui.FreeArea.XMax, 2);

        using (hud.W.Enter())
        {
            foreach (var r in hud.Rows) r.SetActive(false);
            hud.Bottom.GameObject.SetActive(false);
        }
        hud.W.Frame(0.02f);
        // An empty list claims nothing.
        Assert.Equal(new Rect(0, 80, 1280, 640), hud.Ui.FreeArea);
    }

    [Fact]
    public void Claims_that_would_leave_almost_nothing_are_cut_down_in_proportion()
    {
        using var hud = new Hud();
        using (hud.W.Enter())
        {
            hud.List.SizeDelta = new Vector2(900, 240);
            foreach (var r in hud.Rows) r.GetComponent<Panel>()!.SizeDelta = new Vector2(900, 30);
            hud.Side.SizeDelta = new Vector2(500, 50);
        }
        hud.W.Frame(0.02f);
        var free = hud.Ui.FreeArea;
        // Left 916 and right 520 of 1280: cut to three quarters of the width together, keeping their ratio.
        Assert.Equal(1280 * UiSystem.MinFreeShare, free.Width, 1);
        Assert.Equal(916f / 520f, free.X / (1280 - free.XMax), 2);
    }

    /// <summary>
    /// A world with no window lays nothing out; the free area then works each edge widget's rectangle out along its
    /// own branch. That must give what the whole layout gives, whatever is shown, switched off, nested or stacked.
    /// </summary>
    public static TheoryData<string, int, int, bool> Branches => new()
    {
        // case, width, height, whether anything still claims an edge.
        { "as built", 1280, 720, true },
        { "as built", 1024, 768, true },
        { "as built", 2560, 1080, true },
        { "frame hidden", 1280, 720, true },
        { "clock switched off", 1024, 768, true },
        { "tray children hidden", 2560, 1080, true },
        { "inner canvas switched off", 1280, 720, true },
        { "inner canvas scaled differently", 1024, 768, true },
        { "root canvas switched off", 1280, 720, false },
        { "tray stacks its children", 1280, 720, true },
        { "frame stacks its children", 2560, 1080, true },
        { "clock stacked after the title", 1280, 720, true },
        { "clock stacked after a switched-off title", 1024, 768, true },
        { "clock stacked after a hidden title", 2560, 1080, true },
        { "canvas claims by its children", 1024, 768, true },
    };

    [Theory, MemberData(nameof(Branches))]
    public void Without_a_layout_this_frame_the_free_area_is_what_the_whole_layout_gives(string change, int width, int height, bool claims)
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        var ui = w.Module<UiSystem>();
        using (w.Enter())
        {
            var hud = UiBuilder.Canvas("Hud");
            var canvas = hud.Transform;
            var frame = UiBuilder.Panel(canvas, "Frame", UiBuilder.TopLeft, new Vector2(40, 10), new Vector2(600, 120));
            var clock = UiBuilder.Text(frame.Transform, "Clock", "9:59", UiBuilder.Top, new Vector2(30, 12), new Vector2(200, 60)).KeepsEdge(ScreenEdge.Top);
            clock.Pivot = new Vector2(0.5f, 0);
            var title = UiBuilder.Text(frame.Transform, "Title", "Arena", UiBuilder.Top, new Vector2(0, 80), new Vector2(400, 30));
            var tray = UiBuilder.Panel(canvas, "Tray", UiBuilder.Left, new Vector2(10, 0), new Vector2(200, 400)).KeepsEdge(ScreenEdge.Left, byChildren: true);
            var slots = new List<Panel>();
            for (int i = 0; i < 3; i++)
                slots.Add(UiBuilder.Panel(tray.Transform, "Slot" + i, UiBuilder.TopLeft, new Vector2(0, 20 + 50 * i), new Vector2(120 + 30 * i, 40)));
            slots[1].GameObject.SetActive(false);
            slots[2].Enabled = false;
            UiBuilder.Button(canvas, "Throw", "Throw", UiBuilder.Right, new Vector2(-20, 0), new Vector2(160, 50)).KeepsEdge(ScreenEdge.Right).Pivot = new Vector2(1, 0.5f);
            var inner = UiBuilder.Canvas("Inner");
            inner.Transform.SetParent(canvas, false);
            var bar = UiBuilder.Panel(inner.Transform, "Bar", UiBuilder.Bottom, new Vector2(0, -20), new Vector2(300, 60)).KeepsEdge(ScreenEdge.Bottom);
            bar.Pivot = new Vector2(0.5f, 1);
            switch (change)
            {
                case "frame hidden": frame.GameObject.SetActive(false); break;
                case "clock switched off": clock.Enabled = false; break;
                case "tray children hidden": slots[0].GameObject.SetActive(false); break;
                case "inner canvas switched off": inner.Enabled = false; break;
                case "inner canvas scaled differently": inner.ReferenceResolution = new Vector2(640, 360); break;
                case "root canvas switched off": hud.Enabled = false; break;
                case "tray stacks its children": tray.ChildLayout = LayoutDirection.Vertical; break;
                case "frame stacks its children": frame.ChildLayout = LayoutDirection.Horizontal; break;
                case "clock stacked after the title":
                case "clock stacked after a switched-off title":
                case "clock stacked after a hidden title":
                    frame.ChildLayout = LayoutDirection.Vertical;
                    frame.Padding = 6;
                    frame.Spacing = 4;
                    clock.Transform.SetAsLastSibling();
                    if (change.Contains("switched-off")) title.Enabled = false;
                    if (change.Contains("hidden")) title.GameObject.SetActive(false);
                    break;
                case "canvas claims by its children":
                    var whole = hud.GameObject.AddComponent<ScreenInset>();
                    whole.Edge = ScreenEdge.Left;
                    whole.ByChildren = true;
                    break;
            }
        }
        ui.SetScreenSize(width, height);
        w.Frame(0.02f);
        var alone = ui.FreeArea;
        ui.Layout();
        var laidOut = ui.FreeArea;
        Assert.Equal(laidOut, alone);
        Assert.Equal(claims, alone != new Rect(0, 0, width, height));
    }
}
