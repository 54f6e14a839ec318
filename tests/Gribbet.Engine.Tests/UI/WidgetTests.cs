using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.Engine.Tests.UI;

public class WidgetTests
{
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
            var r = ui.RectOf(b);
            // 1280x720: panel centred at (640,360), 400x300; button top-anchored 20 px down.
            Assert.Equal(new Rect(540, 230, 200, 50), r);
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
            input.MousePosition = new Vector2(640, 255);
            input.Hold(KeyCode.Mouse0); w.Frame(0.02f);
            input.Release(KeyCode.Mouse0); w.Frame(0.02f);
            Assert.Equal(1, clicks);

            Assert.True(ui.Click("Ok"));
            Assert.Equal(2, clicks);
            using (w.Enter()) b.GameObject.SetActive(false);
            Assert.False(ui.Click("Ok"));
            b.Interactable = false;
            Assert.Equal(2, clicks);
            Assert.Null(ui.HitTest(new Vector2(640, 255)) as Button);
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
            Assert.True(ui.Type("Name", "abcdefgh"));
            Assert.Equal("abcde", ui.TextOf("Name"));
            f.Type("\b\bZ");
            Assert.Equal("abcZ", f.Value);
            Assert.Equal("abcZ", changes[^1]);
        }
    }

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
            s.MinValue = 0; s.MaxValue = 2; s.WholeNumbers = whole;
            s.Value = set;
            Assert.Equal(expected, s.Value);
        }
    }
}
