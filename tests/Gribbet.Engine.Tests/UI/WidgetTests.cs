/*
 * Exercises the UI widgets and the audio event queue against a real World with no window. A test
 * builds its objects inside `w.Enter()`, runs a frame, then acts either through InputSystem, as a
 * player's pointer would, or directly on the widget or UiSystem. Pointer input takes effect in
 * `w.Frame`, so those tests alternate input and frames, while direct calls are checked at once.
 * The first class mostly shares the scene from `Menu()`, and the tests dispose the worlds they
 * use.
 */
using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// Returns the world still open, so the caller must wrap it in `using`. One frame has already
    /// run when the widgets are handed over.
    /// </summary>
    private static (World w, UiSystem ui, Button b, InputField f) Menu()
    {
        var w = new World(new WorldOptions { Seed = 1 });
        var ui = w.Module<UiSystem>();
        w.Module<InputSystem>();
        Button b; InputField f;
        using (w.Enter())
        {
            var canvas = UiBuilder.Canvas("Canvas");
            var panel = UiBuilder.Panel(canvas.Transform, "Panel", UiBuilder.Center, Vector2.Zero, new Vector2(400, 300), Color.Gray);
            b = UiBuilder.Button(panel.Transform, "Ok", "OK", UiBuilder.Top, new Vector2(0, 20), new Vector2(200, 50));
            f = UiBuilder.Input(panel.Transform, "Name", "name", UiBuilder.Bottom, new Vector2(0, -20), new Vector2(200, 40), characterLimit: 5);
        }
        w.Frame(0.02f);
        return (w, ui, b, f);
    }

    [Fact]
    public void Rectangles_scale_with_the_window_from_the_reference_resolution()
    {
        var (w, ui, b, _) = Menu();
        using (w)
        {
            // The panel spans y from 210 to 510, so the button's top is 210 + 20 = 230, and its
            // left edge is 640 - 200 / 2 = 540.
            var r = ui.RectOf(b);
            // 1280x720: panel centred at (640,360), 400x300; button top-anchored 20 px down.
            Assert.Equal(new Rect(540, 230, 200, 50), r);
            // Twice the reference size on both axes gives a scale of 2, so all four numbers of the
            // rectangle double. No frame is run between the resize and the check.
            ui.SetScreenSize(2560, 1440);
            Assert.Equal(new Rect(1080, 460, 400, 100), ui.RectOf(b));
        }
    }

    [Fact]
    public void Pointer_press_and_release_on_a_button_clicks_it_once_and_hidden_buttons_take_no_clicks()
    {
        var (w, ui, b, _) = Menu();
        using (w)
        {
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            var input = w.Module<InputSystem>();
            // The middle of the button: 540 + 100 across and 230 + 25 down.
            input.MousePosition = new Vector2(640, 255);
            // One frame sees the button down and the next sees it up; the pair makes the single
            // click.
            input.Hold(KeyCode.Mouse0); w.Frame(0.02f);
            input.Release(KeyCode.Mouse0); w.Frame(0.02f);
            Assert.Equal(1, clicks);

            // The lookup goes by the object name "Ok", not the label "OK", and the listener has
            // run by the time the call returns.
            Assert.True(ui.Click("Ok"));
            Assert.Equal(2, clicks);
            using (w.Enter()) b.GameObject.SetActive(false);
            Assert.False(ui.Click("Ok"));
            b.Interactable = false;
            Assert.Equal(2, clicks);
            // The cast lets the hit be the panel behind the hidden button; the point is that it
            // must not be a Button.
            Assert.Null(ui.HitTest(new Vector2(640, 255)) as Button);
        }
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_one_click()
    {
        var (w, _, b, _) = Menu();
        using (w)
        {
            int clicks = 0;
            b.OnClick.AddListener(() => clicks++);
            var input = w.Module<InputSystem>();
            input.MousePosition = new Vector2(640, 255);
            // The host saw the button go down and up again before the frame: the held state alone says nothing.
            input.Pressed(KeyCode.Mouse0);
            w.Frame(0.02f);
            Assert.Equal(1, clicks);
            // A further frame with no new input shows that the short press was used up and is not
            // clicked again.
            w.Frame(0.02f);
            Assert.Equal(1, clicks);
            // A press still held at the frame is an ordinary press: the click comes with its release.
            input.Pressed(KeyCode.Mouse0);
            input.Hold(KeyCode.Mouse0); w.Frame(0.02f);
            Assert.Equal(1, clicks);
            input.Release(KeyCode.Mouse0); w.Frame(0.02f);
            Assert.Equal(2, clicks);
        }
    }

    [Fact]
    public void Enter_submits_a_field_and_a_filter_keeps_characters_out()
    {
        var (w, _, _, f) = Menu();
        using (w)
        {
            var submitted = new List<string>();
            var ended = new List<string>();
            f.OnSubmit.AddListener(submitted.Add);
            f.OnEndEdit.AddListener(ended.Add);
            // The filter is asked per character: of "1a2" the 'a' is dropped and "12" stays.
            f.Accepts = char.IsAsciiDigit;
            f.Type("1a2");
            Assert.Equal("12", f.Value);
            f.Submit();
            // Calling `Submit()` ends the edit without raising OnSubmit, while a typed newline
            // raises both. That is why `ended` holds "12" and "123" but `submitted` holds just
            // "123".
            Assert.Empty(submitted);
            f.Type("3\n");
            Assert.Equal(["123"], submitted);
            Assert.Equal(["12", "123"], ended);
        }
    }

    [Fact]
    public void Typing_respects_the_character_limit_and_backspace()
    {
        var (w, ui, _, f) = Menu();
        using (w)
        {
            var changes = new List<string>();
            f.OnValueChanged.AddListener(changes.Add);
            // The field was built with a limit of 5, so "abcdefgh" is cut to its first five
            // characters and the call still returns true.
            Assert.True(ui.Type("Name", "abcdefgh"));
            Assert.Equal("abcde", ui.TextOf("Name"));
            // Each "\b" removes the last character: "abcde" becomes "abc", then Z is added, which
            // leaves the text under the limit.
            f.Type("\b\bZ");
            Assert.Equal("abcZ", f.Value);
            Assert.Equal("abcZ", changes[^1]);
        }
    }

    /// <summary>
    /// With whole numbers on, 1.4 goes down to 1 and 1.6 up to 2; with them off, 1.5 is kept. The
    /// values 9 and -3 lie outside the range 0 to 2 and end at its nearer limit.
    /// </summary>
    [Theory]
    [InlineData(true, 1.4f, 1f)]
    [InlineData(true, 1.6f, 2f)]
    [InlineData(false, 1.5f, 1.5f)]
    [InlineData(true, 9f, 2f)]
    [InlineData(false, -3f, 0f)]
    public void Slider_clamps_and_rounds_whole_numbers(bool whole, float set, float expected)
    {
        using var w = new World();
        using (w.Enter())
        {
            var s = new GameObject("s").AddComponent<Slider>();
            // The range comes before the value, so the value is clamped against 0 to 2 and not
            // against the slider's defaults.
            s.MinValue = 0; s.MaxValue = 2; s.WholeNumbers = whole;
            s.Value = set;
            Assert.Equal(expected, s.Value);
        }
    }
}

public class DropdownAndAudioTests
{
    [Fact]
    public void Clicking_an_option_of_an_open_dropdown_selects_it()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        var ui = w.Module<UiSystem>();
        var input = w.Module<InputSystem>();
        Dropdown d;
        using (w.Enter())
        {
            var canvas = UiBuilder.Canvas("Canvas");
            d = UiBuilder.Dropdown(canvas.Transform, "Levels", new[] { "a", "b", "c" }, UiBuilder.TopLeft, Vector2.Zero, new Vector2(200, 40));
        }
        // A full click takes two frames, one with the button held and one after its release, so
        // the dropdown has reacted when this returns.
        void Click(float x, float y)
        {
            input.MousePosition = new Vector2(x, y);
            input.Hold(KeyCode.Mouse0); w.Frame(0.02f);
            input.Release(KeyCode.Mouse0); w.Frame(0.02f);
        }
        w.Frame(0.02f);
        // The closed dropdown covers (0,0) to (200,40), so this is its middle.
        Click(100, 20);            // opens the list
        Assert.True(d.Expanded);
        // The header ends at y 40 and the first option at 80, so the second covers 80 to 120 and y
        // 100 is its middle. Its zero-based index is 1.
        Click(100, 40 + 40 + 20);  // the second option lies one row below the first
        Assert.False(d.Expanded);
        Assert.Equal(1, d.Value);
    }

    [Fact]
    public void Audio_events_no_host_takes_are_dropped_each_frame()
    {
        using var w = new World(new WorldOptions { Seed = 1 });
        var audio = w.Module<AudioSystem>();
        AudioSource s;
        using (w.Enter()) { s = new GameObject("src").AddComponent<AudioSource>(); s.Clip = new AudioClip("beep", 0.2f); }
        // Fifty sounds are started over fifty frames with nobody draining the queue. If events
        // were kept, about fifty would be waiting below; the bound of one leaves room for an event
        // from the last frame.
        for (int i = 0; i < 50; i++) { using (w.Enter()) s.Play(); w.Frame(0.02f); }
        var taken = new List<AudioEvent>();
        audio.Drain(taken);
        Assert.True(taken.Count <= 1, $"{taken.Count} events waited");
    }
}
