/*
 * Checks that menu widgets neither cover each other nor leave the window at several window sizes.
 * Overlaps is the shared core: it takes the drawn widgets that Counts accepts and reports pairs
 * whose rectangles intersect, unless one widget contains the other or both belong to one ad. Each
 * test first brings up the state it needs, such as a banner, the settings dialog or the lobby, and
 * measures afterwards, because rectangles are read from the live UI.
 */
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class MenuLayoutTests
{
    // What a player reads or clicks: controls, and texts that are not a control's own label.
    private static bool Counts(Widget w) =>
        w is Button or InputField or Toggle or Slider or Dropdown
        || (w is Text && w.Transform.Parent?.GameObject.GetComponent<Widget>() is not (Button or InputField or Toggle or Dropdown)
            && ((Text)w).Value.Length > 0);

    /// <summary>
    /// The walk starts at a's parent, so a widget is never inside itself, while an ancestor at any
    /// depth counts.
    /// </summary>
    private static bool Inside(Widget a, Widget b)
    {
        for (var t = a.Transform.Parent; t != null; t = t.Parent) if (t == b.Transform) return true;
        return false;
    }

    // An ad is one picture made of several widgets; its parts may lie on each other.
    private static Transform? AdOf(Widget w)
    {
        // Stops at the ancestor directly under AdService, which stands for the whole ad. Two ads
        // under that node keep different roots, so an overlap between them is still reported.
        for (var t = w.Transform; t.Parent != null; t = t.Parent)
            if (t.Parent.GameObject.Name == "AdService") return t;
        return null;
    }

    /// <summary>
    /// The pattern rejects null first; without it two widgets outside any ad would compare null
    /// with null and be excused.
    /// </summary>
    private static bool SameAd(Widget a, Widget b) => AdOf(a) is { } ad && ad == AdOf(b);

    /// <summary>
    /// Returns readable name pairs so that a failed Assert.Empty lists the culprits. A given scope
    /// must carry a Widget, since Inside compares against that widget's Transform.
    /// </summary>
    private static List<string> Overlaps(UiSystem ui, Transform? within = null)
    {
        var items = ui.DrawOrder.Where(i => Counts(i.Widget) && i.Rect.Width > 0 && i.Rect.Height > 0
                                            && (within == null || Inside(i.Widget, within.GameObject.GetComponent<Widget>()!))).ToList();
        var found = new List<string>();
        for (int i = 0; i < items.Count; i++)
        for (int j = i + 1; j < items.Count; j++)
        {
            var (a, b) = (items[i], items[j]);
            if (Inside(a.Widget, b.Widget) || Inside(b.Widget, a.Widget) || SameAd(a.Widget, b.Widget)) continue;
            // Touching edges count as apart: a ending at 100 and b starting at 100 passes, b
            // starting at 99 does not.
            bool apart = a.Rect.XMax <= b.Rect.X || b.Rect.XMax <= a.Rect.X || a.Rect.YMax <= b.Rect.Y || b.Rect.YMax <= a.Rect.Y;
            if (!apart) found.Add(a.Widget.GameObject.Name + " ~ " + b.Widget.GameObject.Name);
        }
        return found;
    }

    /// <summary>
    /// The width to height ratios run from about 0.89 (800x900) to about 4.27 (2560x600).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(Gribbet.Desktop.DesktopCommandLine.MinWidth, Gribbet.Desktop.DesktopCommandLine.MinHeight)]
    [InlineData(1280, 450)]
    [InlineData(2560, 600)]
    [InlineData(800, 900)]
    [InlineData(1920, 1080)]
    public void Menu_widgets_stay_apart_at_every_window_shape(int width, int height)
    {
        // Consent answered, so the menu shows as a returning player sees it, banners included.
        using var g = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); p.SetInt("HouseAds.Consent", 1); });
        g.StepSeconds(AdsManager.FirstBannerDelay + 6);
        // Guards the check below, which would pass without testing the banner's corner if no
        // banner were up.
        Assert.True(g.Ui.IsShown("BannerView") || g.Ui.IsShown("AdaptiveBannerView"), "a banner should be up by now");
        g.Ui.SetScreenSize(width, height);
        Assert.Empty(Overlaps(g.Ui));
        // Everything stays on the screen.
        foreach (var item in g.Ui.DrawOrder.Where(i => Counts(i.Widget)))
            Assert.True(item.Rect.X >= 0 && item.Rect.Y >= 0 && item.Rect.XMax <= width + 0.5f && item.Rect.YMax <= height + 0.5f,
                item.Widget.GameObject.Name + " leaves the " + width + "x" + height + " screen");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(Gribbet.Desktop.DesktopCommandLine.MinWidth, Gribbet.Desktop.DesktopCommandLine.MinHeight)]
    [InlineData(2560, 600)]
    public void The_settings_dialog_keeps_its_rows_apart_and_on_screen(int width, int height)
    {
        using var g = GameTestWorld.Menu(p => p.SetString("Name", "Tester"));
        g.Step(2);
        g.Click("SettingsButton");
        g.Ui.SetScreenSize(width, height);
        var panel = g.World.Find("SettingsPanel")!.Transform;
        Assert.Empty(Overlaps(g.Ui, panel));
        // The menu's banner corner stays clear of the dialog.
        var dialog = g.Ui.RectOf(g.Component<Panel>("SettingsDialog"));
        // The tighter axis sets the scale: 2560x600 gives min(2, 0.833), so the banner corner
        // measures about 237 by 60 and the dialog must end by y 540 or by x 2323. Clearing one
        // axis is enough.
        float scale = MathF.Min(width / 1280f, height / 720f);
        Assert.True(dialog.YMax <= height - 72 * scale + 0.5f || dialog.XMax <= width - 284 * scale + 0.5f, "the dialog runs under the banner");
        var r = g.Ui.RectOf(panel.GameObject.GetComponent<Panel>()!);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(Gribbet.Desktop.DesktopCommandLine.MinWidth, Gribbet.Desktop.DesktopCommandLine.MinHeight)]
    [InlineData(2560, 600)]
    public void The_room_lobby_keeps_its_lines_and_panels_apart(int width, int height)
    {
        using var g = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); p.SetInt("HouseAds.Consent", 1); });
        g.Step(2);
        var lobby = g.World.FindIncludingInactive("Lobby")!;
        lobby.SetActive(true);
        // Counts skips empty texts, so a blank room line would drop out of the overlap check.
        g.Component<Text>("RoomInfoText").Value = "Room: Room1234 · Arena: Lava Ring · Mode: Free for all · Bots: Normal · Players: 8/8";
        g.Ui.SetScreenSize(width, height);
        Assert.Empty(Overlaps(g.Ui, lobby.Transform));
        // The two panels themselves stay clear of the title lines above them.
        var info = g.Ui.RectOf(g.Component<Text>("RoomInfoText"));
        // Counts does not accept panels, so Overlaps cannot see them and they are compared with
        // the line here.
        foreach (var panel in new[] { "RoomGO", "ChatBox" })
            Assert.True(g.Ui.RectOf(g.Component<Panel>(panel)).Y >= info.YMax, panel + " runs into the room line");
    }

    [Fact]
    public void The_adaptive_banner_that_stands_in_for_the_small_one_covers_nothing()
    {
        using var g = GameTestWorld.Menu(p => { p.SetString("Name", "Tester"); p.SetInt("HouseAds.Consent", 1); });
        g.StepSeconds(AdsManager.FirstBannerDelay + 2);
        // As when the small banner finds no ad: it goes, and the adaptive one takes its corner.
        using (g.World.Enter()) { AdsManager.Instance!.HideBanner(0); AdsManager.Instance.ShowAdaptive(); }
        g.StepSeconds(4);
        Assert.True(g.Ui.IsShown("AdaptiveBannerView"), "the adaptive banner should be up");
        Assert.Empty(Overlaps(g.Ui));
    }
}
