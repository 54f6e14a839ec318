using Gribbet.Engine;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A participant's slot in the match: one per player, owned by that player's peer, and one per bot,
/// owned by the room. It outlives the participant's fighters and keeps the number in the room, the
/// team, the kill count and, for a bot, its character and name. Fighter spawning comes with the match.
/// </summary>
public sealed class QuorvPlayer : Component
{
    public NetView? PV;
    /// <summary>The slot's current fighter; empty before the first spawn and after that fighter is destroyed.</summary>
    public GameObject? player;
    /// <summary>0 until the master hands out a team; then 1 or 2.</summary>
    public int MyTeam;
    /// <summary>Number in the room, from 1: players first, then bots.</summary>
    public int MyNumber;
    public int MyKills;
    public bool IsBot;
    /// <summary>For a bot: index into <see cref="Playerinfo.Bots"/>.</summary>
    public int MyBotCharacter;
    public string BotName = "";

    protected override void Awake() => PV = GetComponent<NetView>();

    protected override void Start() => PV = GetComponent<NetView>();
}
