/*
 * Update tallies frames while a repeating timer, started in Start, shows the tally and clears it.
 */
using System.Globalization;
using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>Debug overlay: counts frames per interval into the text label on the same object.</summary>
public sealed class FPS : Component
{
    public static readonly Color Slow = new(1f, 0f, 0f, 1f);
    public static readonly Color Fair = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color Fast = new(0f, 1f, 0f, 1f);

    /// <summary>
    /// Seconds per count, read once in Start; later changes don't reach the running timer.
    /// </summary>
    public float UpdateInterval = 1f;

    private Text? text;
    private int frames;

    protected override void Start()
    {
        World.TargetFrameRate = 1000;
        text = GetComponent<Text>();
        InvokeRepeating(nameof(UpdateFPS), UpdateInterval, UpdateInterval);
    }

    protected override void Update() => frames++;

    private void UpdateFPS()
    {
        if (text != null)
        {
            // 29 frames give Slow, 30 to 50 Fair, 51 Fast.
            text.Color = frames < 30 ? Slow : frames <= 50 ? Fair : Fast;
            text.Value = "FPS: " + frames.ToString(CultureInfo.InvariantCulture);
        }
        // Cleared even without a label, so each count covers one interval.
        frames = 0;
    }
}
