/*
 * Turns a clip's recipe text into 16-bit samples in two steps. SynthRecipe.TryParse reads the text
 * into a kind with its frequencies, and Synth.Render sizes a buffer and fills it by that kind.
 * Tones, chirps and jingle notes share Sweep, while noise has its own generator; both shape their
 * loudness with Envelope. Nothing is kept between calls, so the same recipe, length and rate give
 * the same samples.
 */
using System.Globalization;

namespace Gribbet.Desktop;

/// <summary>
/// A new kind needs a case in both TryParse and Render; without the latter, Render returns all
/// zeros, which is silence.
/// </summary>
public enum SynthKind { Tone, Chirp, Noise, Jingle }

/// <summary>
/// A parsed clip recipe: "tone:440", "chirp:300-900", "noise", "jingle:C5 E5 G5".
/// Frequencies are in hertz; jingle notes are note names (A4 = 440 Hz) or plain frequencies.
/// </summary>
public sealed record SynthRecipe(SynthKind Kind, float From, float To, float[] Notes)
{
    public static bool TryParse(string? text, out SynthRecipe recipe)
    {
        // Set first, so a caller that gets false still holds a recipe it can render.
        recipe = Fallback;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        int colon = s.IndexOf(':');
        var kind = (colon < 0 ? s : s[..colon]).Trim().ToLowerInvariant();
        // A missing colon leaves this empty, which "noise" requires and the other kinds reject.
        var args = colon < 0 ? "" : s[(colon + 1)..].Trim();
        switch (kind)
        {
            case "tone":
                if (!TryFrequency(args, out var f)) return false;
                recipe = new SynthRecipe(SynthKind.Tone, f, f, Array.Empty<float>());
                return true;
            case "chirp":
                int dash = args.IndexOf('-');
                // Splits at the first dash, which may not lead: "300-900" gives 300 and 900.
                if (dash <= 0 || !TryFrequency(args[..dash], out var a) || !TryFrequency(args[(dash + 1)..], out var b)) return false;
                recipe = new SynthRecipe(SynthKind.Chirp, a, b, Array.Empty<float>());
                return true;
            case "noise":
                if (args.Length != 0) return false;
                recipe = new SynthRecipe(SynthKind.Noise, 0, 0, Array.Empty<float>());
                return true;
            case "jingle":
                var parts = args.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) return false;
                var notes = new float[parts.Length];
                for (int i = 0; i < parts.Length; i++)
                {
                    // "A4" reads as a note and "440" falls through to a frequency. One unreadable
                    // part rejects the whole jingle.
                    if (!TryNote(parts[i], out notes[i]) && !TryFrequency(parts[i], out notes[i])) return false;
                }
                recipe = new SynthRecipe(SynthKind.Jingle, notes[0], notes[^1], notes);
                return true;
            default:
                return false;
        }
    }

    /// <summary>What an unreadable recipe plays, so a typo is heard as a plain beep rather than silence.</summary>
    public static readonly SynthRecipe Fallback = new(SynthKind.Tone, 440, 440, Array.Empty<float>());

    private static bool TryFrequency(string s, out float hz) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out hz) && hz > 0 && hz < 20000 && float.IsFinite(hz);

    /// <summary>Note name with octave: "C5", "F#4", "Bb3". Equal temperament, A4 = 440 Hz.</summary>
    public static bool TryNote(string s, out float hz)
    {
        hz = 0;
        s = s.Trim();
        if (s.Length < 2) return false;
        int semitone = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        // Tested before the accidental is applied, because C flat also brings the value to -1 and
        // is valid.
        if (semitone < 0) return false;
        int i = 1;
        if (s[i] == '#') { semitone++; i++; }
        else if (s[i] == 'b') { semitone--; i++; }
        if (i >= s.Length || !int.TryParse(s.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9) return false;
        // C5 is 12 * 6 + 0 = 72, three semitones above A4 at 69, so about 523.25 Hz. Cb4 gives 59,
        // the same as B3.
        int midi = 12 * (octave + 1) + semitone;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }
}

/// <summary>Renders recipes into 16-bit mono samples.</summary>
public static class Synth
{
    public const int SampleRate = 22050;
    /// <summary>
    /// Below half of the 16-bit range, so samples scaled by at most 1 cannot overflow the cast.
    /// </summary>
    private const float Peak = 0.45f * short.MaxValue;
    private const float AttackSeconds = 0.005f;

    /// <summary>Samples for <paramref name="seconds"/> of the recipe (at least one sample, at most 30 s).</summary>
    public static short[] Render(SynthRecipe recipe, float seconds, int sampleRate = SampleRate)
    {
        if (!float.IsFinite(seconds)) seconds = 0.1f;
        // At the default rate 1.5 s gives 33075 samples; zero or a negative length gives one.
        int count = Math.Max(1, (int)MathF.Round(Math.Clamp(seconds, 0f, 30f) * sampleRate));
        var samples = new short[count];
        switch (recipe.Kind)
        {
            case SynthKind.Tone:
                Sweep(samples, 0, count, recipe.From, recipe.From, sampleRate, 1f);
                break;
            case SynthKind.Chirp:
                Sweep(samples, 0, count, recipe.From, recipe.To, sampleRate, 1f);
                break;
            case SynthKind.Noise:
                Noise(samples, sampleRate);
                break;
            case SynthKind.Jingle:
                int n = recipe.Notes.Length;
                for (int i = 0; i < n; i++)
                {
                    // Each note starts where the last one ended and the final one ends at count,
                    // so rounding loses no samples: 10 samples over 3 notes split into 0-3, 3-6
                    // and 6-10. The long keeps the product from overflowing.
                    int start = (int)((long)count * i / n), end = (int)((long)count * (i + 1) / n);
                    Sweep(samples, start, end - start, recipe.Notes[i], recipe.Notes[i], sampleRate, 1f);
                }
                break;
        }
        return samples;
    }

    /// <summary>A sine from one frequency to another over a span, with a short fade in and a fade out (no clicks).</summary>
    private static void Sweep(short[] into, int start, int length, float from, float to, int rate, float gain)
    {
        if (length <= 0) return;
        double phase = 0;
        // At least 1, as Envelope divides by it. At 22050 Hz the fade in is 110 samples, or a
        // quarter of a shorter span.
        int attack = Math.Max(1, Math.Min(length / 4, (int)(AttackSeconds * rate)));
        int release = Math.Max(1, Math.Min(length / 2, (int)MathF.Min(0.25f * length, 0.08f * rate)));
        for (int i = 0; i < length; i++)
        {
            // Reaches exactly 1 on the last sample; a single sample would otherwise divide by
            // zero.
            float t = length > 1 ? (float)i / (length - 1) : 0f;
            float f = from + (to - from) * t;
            float env = Envelope(i, length, attack, release);
            into[start + i] = (short)(Math.Sin(phase) * Peak * gain * env);
            // Adding up the phase step by step keeps the wave continuous while the frequency
            // changes. The wrap below keeps the phase small, so the sine stays precise.
            phase += 2 * Math.PI * f / rate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
        }
    }

    private static void Noise(short[] into, int rate)
    {
        // Fixed seed: the same clip sounds the same every run.
        uint x = 0x9E3779B9u;
        int attack = Math.Max(1, Math.Min(into.Length / 4, (int)(AttackSeconds * rate)));
        // The loudness falls to about e^-4, or 2 percent, by the end, whatever the length.
        float decay = 4f / into.Length;
        for (int i = 0; i < into.Length; i++)
        {
            // A xorshift step: a nonzero state never becomes zero, where it would stay stuck.
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float white = (x / (float)uint.MaxValue) * 2f - 1f;
            float env = MathF.Exp(-decay * i) * Envelope(i, into.Length, attack, Math.Max(1, into.Length / 8));
            into[i] = (short)(white * Peak * env);
        }
    }

    /// <summary>
    /// Zero on the first and last samples and 1 between the ramps. Where the ramps overlap, the
    /// lower one wins.
    /// </summary>
    private static float Envelope(int i, int length, int attack, int release)
    {
        float e = 1f;
        if (i < attack) e = (float)i / attack;
        int fromEnd = length - 1 - i;
        if (fromEnd < release) e = MathF.Min(e, (float)fromEnd / release);
        return e;
    }
}
