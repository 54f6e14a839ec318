using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

// The arena's configuration that slots and fighters read, and lookups into it that never throw: a short or
// empty array gives a wrapped entry, a stand-in or nothing.
public sealed partial class GameSetup
{
    public const string FallbackBotName = "Bot";

    /// <summary>The arena camera, found at start.</summary>
    public MultiTargetCam? camera;
    public Transform[] SpawnpointsTeam1 = Array.Empty<Transform>();
    public Transform[] SpawnpointsTeam2 = Array.Empty<Transform>();
    /// <summary>One point per bot number: entry n - 1 for number n.</summary>
    public Transform[] BotsSpawnPoints = Array.Empty<Transform>();
    /// <summary>Names drawn at random for bots.</summary>
    public string[] BotNames = Array.Empty<string>();
    /// <summary>Where Unagi pickups appear.</summary>
    public Transform? UnagiSpawnPoint;
    /// <summary>Portrait picture per character index.</summary>
    public string[] CharacterImages = Array.Empty<string>();

    /// <summary>
    /// Builds ahead, onto this peer's shelf, a copy of every fighter the arena can hold at once of each character: a
    /// player's for each player who may play it (this peer's own player only its chosen one) and a bot's for each place
    /// a bot may take. The first lives of the match, and the fighters a joiner finds in the arena, then take one
    /// instead of being built in play; every later life takes the copy its last life left.
    /// </summary>
    private void PrewarmFighters()
    {
        var room = Net.CurrentRoom;
        if (room == null) return;
        var net = World.Module<NetworkModule>();
        int humans = Math.Clamp(room.PlayerCount, 1, MaxSlots);
        // The bots the room has, or the master will make; a peer that has not heard yet counts every free place.
        var slots = QuorvRoom.quorvRoom;
        int bots = slots is { BotsInGame: > 0 } ? slots.BotsInGame
            : slots != null && Net.IsMasterClient ? slots.TotalBots - humans
            : MaxSlots - humans;
        bots = Math.Clamp(bots, 0, MaxSlots - humans);
        int own = FighterTemplates.SelectedCharacter();
        for (int c = 0; c < FighterTemplates.Count; c++)
        {
            net.Prewarm(FighterTemplates.PlayerPathOf(c), humans - 1 + (c == own ? 1 : 0));
            net.Prewarm(FighterTemplates.BotPathOf(c), bots);
        }
    }

    private void FindCamera()
    {
        camera ??= World.FindObjectOfType<MultiTargetCam>();
        // One list: what the room controller and the fighters put in is what the camera frames.
        if (camera != null) camera.targets = CameraTargets;
    }

    /// <summary>The spawn points of a team: team 1's for 1, team 2's for any other team.</summary>
    public Transform[] SpawnPointsOf(int team) => team == 1 ? SpawnpointsTeam1 : SpawnpointsTeam2;

    /// <summary>
    /// Entry <paramref name="index"/> of the team's spawn points, wrapped into the array; the other team's
    /// points when this team has none; null when the arena has no team points at all.
    /// </summary>
    public Transform? TeamSpawnPoint(int team, int index)
    {
        var points = SpawnPointsOf(team);
        if (points.Length == 0) points = SpawnPointsOf(team == 1 ? 2 : 1);
        return Wrapped(points, index);
    }

    /// <summary>
    /// The bot spawn point of a number in the room (entry number - 1). A number past the end of a short
    /// array wraps round it; without bot points a team point stands in; null when the arena has none.
    /// </summary>
    public Transform? BotSpawnPoint(int number) =>
        BotsSpawnPoints.Length > 0 ? Wrapped(BotsSpawnPoints, number - 1) : TeamSpawnPoint(1, number - 1);

    /// <summary>Palette entry <paramref name="index"/>, wrapped; white when the palette is empty.</summary>
    public Color ColorOf(int index)
    {
        if (Colors.Length == 0) return Color.White;
        return Colors[Mod(index, Colors.Length)];
    }

    /// <summary>A bot name drawn with the world's random source; <see cref="FallbackBotName"/> when the list is empty.</summary>
    public string RandomBotName()
    {
        if (BotNames.Length == 0) return FallbackBotName;
        string name = BotNames[Rand.Range(0, BotNames.Length)];
        return string.IsNullOrEmpty(name) ? FallbackBotName : name;
    }

    /// <summary>The portrait picture of a character index; null when there is none.</summary>
    public string? CharacterImageOf(int character) =>
        character >= 0 && character < CharacterImages.Length ? CharacterImages[character] : null;

    /// <summary>Slot index (number - 1) when it has a scoreboard entry, else -1.</summary>
    public int SlotOf(int number)
    {
        int i = number - 1;
        return i >= 0 && i < playerScores.Length && i < playerNames.Length ? i : -1;
    }

    private static Transform? Wrapped(Transform[] points, int index)
    {
        if (points.Length == 0) return null;
        var t = points[Mod(index, points.Length)];
        return t.IsAlive() ? t : null;
    }

    private static int Mod(int i, int n) => ((i % n) + n) % n;
}
