using Gribbet.Engine;

namespace Gribbet.Game;

/// <summary>
/// The power-ups a fighter holds: one Unagi throw, and Gola throws (three a grant). Granted on the peer of the
/// fighter that broke the pickup; the throws spend them.
/// </summary>
public sealed class PowerUpHolder : Component
{
    public const int GolaThrows = 3;

    public bool UnagiActivated;
    public bool GolaActivated;
    public int GolaLeft;
    /// <summary>The kind of Gola held (the pickup's tag).</summary>
    public string GolaKind = PowerUpTags.Gola;

    /// <summary>A grant arrived (the pickup's tag); the fighter shows its buttons from it.</summary>
    public event Action<string>? Granted;

    public void EnableUnagi()
    {
        UnagiActivated = true;
        Granted?.Invoke(PowerUpTags.Unagi);
    }

    public void EnableGola(string whichGola)
    {
        GolaActivated = true;
        GolaLeft = GolaThrows;
        GolaKind = whichGola;
        Granted?.Invoke(whichGola);
    }

    /// <summary>What breaking a pickup of <paramref name="tag"/> gives: an Unagi once held is not doubled; a Gola refills to three.</summary>
    public void Take(string tag)
    {
        if (tag == PowerUpTags.Unagi) { if (!UnagiActivated) EnableUnagi(); }
        else if (tag == PowerUpTags.Gola)
        {
            if (!GolaActivated) EnableGola(tag);
            GolaLeft = GolaThrows;
        }
    }
}
