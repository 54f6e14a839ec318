using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The arena's match controller, on a networked scene object of every arena. For now it holds what the
/// room controller touches when an arena loads (the registration, the participant counter, the team
/// counter and the targets of the arena camera) and the arena's configuration (GameSetup.Arena.cs) and
/// per-slot rows (GameSetup.Board.cs) that slots and fighters read; the clock, the scoreboard display
/// and the results come with the match.
/// </summary>
public sealed partial class GameSetup : Component
{
    private static readonly WorldSlot<GameSetup> Instance = new();

    /// <summary>The match controller of the current arena.</summary>
    public static GameSetup? GS
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    /// <summary>The arena's display name.</summary>
    public string levelName = "";
    public NetView? PV;
    /// <summary>Team handed to the next slot that asks for one; the arena starts it at 1.</summary>
    public int NextPlayerTeam;
    /// <summary>Raised once per spawned bot (and by <see cref="UpdateNxtPlyrNumber"/>); nothing reads it.</summary>
    public int TotalPlayerinGame;
    /// <summary>What the arena camera frames; entries whose objects are gone are dropped by the room controller.</summary>
    public readonly List<Transform> CameraTargets = new();

    protected override void OnEnable()
    {
        var registered = GS;
        if (registered != null && registered != this && registered.IsAlive()) GameObject.Destroy(registered.GameObject);
        GS = this;
    }

    protected override void Start()
    {
        PV = GetComponent<NetView>();
        FindCamera();
    }

    public void UpdateNxtPlyrNumber() => TotalPlayerinGame++;

    /// <summary>Alternates the team handed out: 1 becomes 2, anything else 1.</summary>
    public void UpdateTeam() => NextPlayerTeam = NextPlayerTeam == 1 ? 2 : 1;
}
