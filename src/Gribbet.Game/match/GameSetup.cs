using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// The arena's match controller, on a networked scene object of every arena. For now it holds what the
/// room controller touches when an arena loads: the registration, the participant counter and the
/// targets of the arena camera; the clock, the scoreboard and the results come with the match.
/// </summary>
public sealed class GameSetup : Component
{
    private static readonly WorldSlot<GameSetup> Instance = new();

    /// <summary>The match controller of the current arena.</summary>
    public static GameSetup? GS
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public NetView? PV;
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

    protected override void Start() => PV = GetComponent<NetView>();

    public void UpdateNxtPlyrNumber() => TotalPlayerinGame++;
}
