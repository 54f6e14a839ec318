/*
 * Checks the sound synthesizer from recipe text to samples. Recipe parses the text and fails the
 * test if it is refused, Synth.Render turns the result into 16-bit samples, and Frequency
 * estimates pitch from them. Pitch is checked within ranges because zero crossings are counted in
 * whole numbers. Other tests cover note names, refused recipes and clip lengths at the limits.
 */
using Gribbet.Desktop;

namespace Gribbet.Game.Tests.Desktop;

public class SynthTests
{
    private static SynthRecipe Recipe(string text)
    {
        Assert.True(SynthRecipe.TryParse(text, out var r), "could not parse " + text);
        return r;
    }

    /// <summary>Upward zero crossings per second over a span: the frequency of a clean sine.</summary>
    private static double Frequency(short[] s, int from, int to)
    {
        int crossings = 0;
        for (int i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) crossings++;
        // Scales the count to one second: 220 crossings in 11025 samples give 440. Shorter spans
        // are coarser, since one crossing more or less shifts the result by SampleRate / (to -
        // from).
        return crossings * (double)Synth.SampleRate / (to - from);
    }

    [Theory]
    [InlineData("tone:440", 0.5f)]
    [InlineData("chirp:300-900", 0.25f)]
    [InlineData("noise", 1f)]
    [InlineData("jingle:C5 E5 G5", 0.9f)]
    [InlineData("jingle:C5 E5 G5", 0.001f)]
    public void Samples_cover_the_clip_length_at_22050_hz(string recipe, float seconds)
    {
        var s = Synth.Render(Recipe(recipe), seconds);
        // MathF.Round takes halves to the even number, so 0.25 s is 5512.5 and gives 5512 samples;
        // 0.001 s gives 22.
        Assert.Equal(Math.Max(1, (int)MathF.Round(seconds * 22050)), s.Length);
    }

    [Fact]
    public void Length_is_bounded_even_for_odd_clip_lengths()
    {
        // Zero and negative lengths still give one sample, and long clips stop at 30 seconds.
        Assert.Single(Synth.Render(Recipe("tone:440"), 0f));
        Assert.Single(Synth.Render(Recipe("tone:440"), -3f));
        Assert.Equal(30 * 22050, Synth.Render(Recipe("tone:440"), 1000f).Length);
        Assert.NotEmpty(Synth.Render(Recipe("tone:440"), float.NaN));
    }

    [Fact]
    public void A_tone_has_its_frequency_and_fades_in_and_out()
    {
        var s = Synth.Render(Recipe("tone:440"), 1f);
        Assert.InRange(Frequency(s, 0, s.Length), 435, 445);
        // Samples are widened to int first, because Math.Abs on the lowest short value throws.
        Assert.InRange(s.Max(v => Math.Abs((int)v)), 8000, short.MaxValue - 1);
        // No click: the first and last samples sit near silence.
        Assert.InRange(Math.Abs((int)s[0]), 0, 200);
        Assert.InRange(Math.Abs((int)s[^1]), 0, 200);
    }

    [Fact]
    public void A_chirp_sweeps_from_its_first_to_its_second_frequency()
    {
        var s = Synth.Render(Recipe("chirp:300-900"), 1f);
        // The second and seventh eighths are measured. A linear sweep runs from 375 to 450 Hz in
        // the former and from 750 to 825 Hz in the latter.
        int q = s.Length / 8;
        Assert.InRange(Frequency(s, q, 2 * q), 300, 450);
        Assert.InRange(Frequency(s, 6 * q, 7 * q), 750, 900);
        var down = Synth.Render(Recipe("chirp:900-300"), 1f);
        Assert.True(Frequency(down, q, 2 * q) > Frequency(down, 6 * q, 7 * q));
    }

    [Fact]
    public void A_jingle_plays_its_notes_in_order_in_equal_parts()
    {
        var s = Synth.Render(Recipe("jingle:C5 E5 G5"), 1.5f);
        int third = s.Length / 3;
        Assert.InRange(Frequency(s, 0, third), 510, 535);
        Assert.InRange(Frequency(s, third, 2 * third), 645, 675);
        Assert.InRange(Frequency(s, 2 * third, s.Length), 770, 800);
        // Each note fades out before the next starts, so the seams are quiet.
        Assert.InRange(Math.Abs((int)s[third - 1]), 0, 300);
    }

    [Fact]
    public void Noise_is_loud_broadband_and_the_same_every_time()
    {
        var a = Synth.Render(Recipe("noise"), 0.5f);
        var b = Synth.Render(Recipe("noise"), 0.5f);
        // Compares sample by sample, so the noise must not draw on a seed that changes between
        // renders.
        Assert.Equal(a, b);
        Assert.True(Frequency(a, 0, a.Length / 4) > 2000, "white noise crosses zero far more often than a tone");
        Assert.True(a.Take(a.Length / 4).Max(v => Math.Abs((int)v)) > 5000);
    }

    /// <summary>
    /// Each semitone multiplies by 2^(1/12): C5 lies three above A4, so 440 * 2^(3/12) = 523.25.
    /// C#5 and Db5 are the same pitch.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("A3", 220.0)]
    [InlineData("C5", 523.25)]
    [InlineData("C#5", 554.37)]
    [InlineData("Db5", 554.37)]
    [InlineData("G5", 783.99)]
    [InlineData("c4", 261.63)]
    public void Note_names_use_equal_temperament_from_a440(string note, double hz)
    {
        Assert.True(SynthRecipe.TryNote(note, out var f));
        Assert.Equal(hz, f, 0.05);
    }

    [Theory]
    [InlineData("")]
    [InlineData("tone")]
    [InlineData("tone:abc")]
    [InlineData("tone:-5")]
    [InlineData("chirp:300")]
    [InlineData("chirp:-900")]
    [InlineData("jingle:")]
    [InlineData("jingle:C5 H5")]
    [InlineData("noise:loud")]
    [InlineData("wobble:3")]
    public void Unreadable_recipes_are_refused_and_fall_back_to_a_plain_tone(string text)
    {
        Assert.False(SynthRecipe.TryParse(text, out var r));
        // A refused recipe still hands back one that can be rendered, so callers may use the
        // result without checking the return value.
        Assert.Equal(SynthRecipe.Fallback, r);
        var s = Synth.Render(r, 0.2f);
        // At 0.2 s one crossing is worth 5 Hz, hence the wider range.
        Assert.InRange(Frequency(s, 0, s.Length), 420, 460);
    }

    [Fact]
    public void Recipes_tolerate_case_spacing_and_plain_frequencies_in_jingles()
    {
        Assert.Equal(SynthKind.Tone, Recipe(" Tone: 440 ").Kind);
        // Commas and spaces both separate notes, and a bare number is taken as hertz.
        var j = Recipe("jingle:C5, 1000 G5");
        Assert.Equal(3, j.Notes.Length);
        Assert.Equal(1000f, j.Notes[1]);
    }
}
