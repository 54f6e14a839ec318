/*
 * Checks the sideways or upright offset that a playing animation gives its widget when drawn. A
 * small canvas holds a button with its label and an unrelated text, and the world is advanced
 * frame by frame while offsets are read. The label must move exactly with the button, and the
 * other text must stay still.
 */
using System.Numerics;
using Gribbet.Desktop;
using Gribbet.Engine;

namespace Gribbet.Game.Tests.Desktop;

public class WidgetShakeTests
{
    [Fact]
    public void A_playing_animation_shakes_its_widget_and_the_widgets_under_it_until_the_clip_ends()
    {
        using var world = new World();
        // The builders below take no world argument, so the world has to be entered before they
        // are called.
        using var _ = world.Enter();
        var canvas = UiBuilder.Canvas("Canvas");
        var button = UiBuilder.Button(canvas.Transform, "Play", "Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 50));
        var label = button.Label!;
        var other = UiBuilder.Text(canvas.Transform, "Other", "still", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 30));
        var anim = button.AddComponent<Animation>();
        anim.ClipLength = 0.5f;
        world.Frame(0.01f);

        Assert.Equal(0f, WidgetRenderer.ShakeOffset(button, 1f));
        anim.Play();
        var offsets = new List<float>();
        // 25 frames at 1/60 s last about 0.42 s, so the 0.5 s clip is still playing at each
        // reading.
        for (int i = 0; i < 25; i++)
        {
            world.Frame(1 / 60f);
            float b = WidgetRenderer.ShakeOffset(button, 1f);
            Assert.Equal(b, WidgetRenderer.ShakeOffset(label, 1f));
            Assert.Equal(0f, WidgetRenderer.ShakeOffset(other, 1f));
            offsets.Add(b);
        }
        Assert.Contains(offsets, o => o > 1f);
        Assert.Contains(offsets, o => o < -1f);
        Assert.All(offsets, o => Assert.InRange(o, -10f, 10f));

        // This brings the total to about 0.92 s, well past the clip's end, where the offset must
        // return to exactly 0.
        world.RunFor(0.5f, 1 / 60f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, WidgetRenderer.ShakeOffset(button, 1f));
    }
}
