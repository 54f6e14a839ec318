using Gribbet.Engine;

namespace Gribbet.Game;

// The per-slot rows of the scoreboard, one entry per number in the room; the board that shows them comes with the match.
public sealed partial class GameSetup
{
    public const int MaxSlots = 8;
    /// <summary>The name of a row that no fighter took.</summary>
    public const string EmptySlotName = "Player???";

    /// <summary>The slot palette: entry i colours slot i (number i + 1).</summary>
    public Color[] Colors = Array.Empty<Color>();
    public Transform? Scorelist;
    public string[] playerNames = EmptyNames();
    public Text?[] playerNameTexts = new Text?[MaxSlots];
    public int[] playerScores = new int[MaxSlots];
    public Text?[] playerScoreText = new Text?[MaxSlots];
    public Image?[] PlayerImages = new Image?[MaxSlots];
    public Transform?[] scoreOrder = new Transform?[MaxSlots];
    public int scoreTotal;

    private static string[] EmptyNames()
    {
        var names = new string[MaxSlots];
        Array.Fill(names, EmptySlotName);
        return names;
    }
}
