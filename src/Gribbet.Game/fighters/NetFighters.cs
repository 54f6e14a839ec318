using System.Globalization;
using System.Text;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>A player's fighter in a match: its logic runs only on its owner's peer, and its life ends in a network destroy.</summary>
public sealed class NetHuman : ThirdPersonController
{
    public override bool IsOwner => NetworkPlayer.OwnedHere(GameObject);

    public override void DeathBehaviour()
    {
        // On a copy the death only shows (animation from the shared health); the owner runs the rest.
        if (!IsOwner) return;
        base.DeathBehaviour();
    }

    protected override void BeginRespawn() => GetComponent<NetworkPlayer>()!.BeginEndOfLife();

    protected override FighterCommands ReadCommands(float dt) =>
        NetworkPlayer.FightGoesOn ? base.ReadCommands(dt) : FighterCommands.None;

    public override void SpawnDashParticles() => GetComponent<NetworkPlayer>()!.SpawnEffect(NetEffect.DashParticles, follow: true);
}

/// <summary>A bot in a match: its brain runs on the master only, and a new master takes it over where it stands.</summary>
public sealed class NetBot : AiController
{
    public override bool IsOwner => NetworkPlayer.OwnedHere(GameObject);

    protected override void Awake()
    {
        base.Awake();
        // Every life plays at the room's level as it stands now: a kept bot was built at the level of its first life.
        Difficulty = BotLevels.Current;
    }

    public override void DeathBehaviour()
    {
        if (!IsOwner) return;
        base.DeathBehaviour();
    }

    public override void AiStart()
    {
        // The brain starts where the bot is run; a copy elsewhere only shows it (a new master resets it on taking over).
        if (IsOwner) base.AiStart();
    }

    protected override void BeginRespawn() => GetComponent<NetworkPlayer>()!.BeginEndOfLife();

    protected override FighterCommands ReadCommands(float dt) =>
        NetworkPlayer.FightGoesOn ? base.ReadCommands(dt) : FighterCommands.None;

    public override void SpawnDashParticles() => GetComponent<NetworkPlayer>()!.SpawnEffect(NetEffect.DashParticles, follow: true);
}

/// <summary>
/// The game's melee damage step: every peer whose copy of a swing finds a victim calls it, and only the peer
/// that owns the victim applies the hit (and, when the hit kills, reports the kill once) and notes it on the
/// victim's <see cref="MeleeHitView"/>, whose state shows it on every other peer. Objects without an attack
/// receiver (pickups) are damaged by the attacker's own peer only.
/// </summary>
public sealed class NetMelee : MeleeManager
{
    public override void MeleeDamageStep(GameObject receiver, Damage damage, MeleeManager attacker)
    {
        var rec = receiver.GetComponent<AttackReceiver>();
        if (rec != null)
        {
            var view = receiver.GetComponent<NetView>();
            if (view != null && !view.IsMine) return;
            var victim = receiver.GetComponent<NetworkPlayer>();
            if (victim != null && victim.Fighter is { IsDead: true }) return;
            int taken = rec.HitsTaken;
            rec.ReceiveAttack(damage, attacker);
            if (rec.HitsTaken == taken) return;
            World.Module<FightStats>().Hits++;
            // The kit showed the hit here; the state stream shows it on every other peer.
            receiver.GetComponent<MeleeHitView>()?.Record(damage, attacker, victim?.Fighter is { IsDead: true });
            victim?.OnHitApplied(attacker.GetComponent<NetworkPlayer>(), NetVocabulary.WeaponUsed.Melee);
            return;
        }
        Log.Info(ElseLine(receiver.Name));
        var own = attacker.GetComponent<NetView>();
        if (own != null && !own.IsMine) return;
        receiver.GetComponent<HealthComponent>()?.ApplyDamage(damage);
    }

    // Swings land on the same few pickups all match long, from every fighter and life: each name's line is made once.
    [ThreadStatic] private static LineCache<string>? _elseLines;

    private static string ElseLine(string name) =>
        (_elseLines ??= new LineCache<string>(64, StringComparer.Ordinal)).Get(name, static n => "Else Apply Damage" + n);
}

/// <summary>What this peer saw of the fight, for the exit summary.</summary>
public sealed class FightStats : WorldModule
{
    /// <summary>Participants (slots) whose fighters this peer saw.</summary>
    public readonly HashSet<int> SlotsSeen = new();
    public int Fighters => SlotsSeen.Count;
    /// <summary>Hits this peer applied (to fighters it owns).</summary>
    public int Hits;
    public int Deaths;
    public int Respawns;

    /// <summary>
    /// When set (the consistency bench), every kill and fall this peer reports is kept in <see cref="Reported"/>,
    /// every report it counts as master in <see cref="CountedReports"/>, and every change of a count in <see cref="Counted"/>.
    /// </summary>
    public bool KeepLedger;
    /// <summary>Reports sent: relay time, the sender and its number for the report, the slot, +1 for a kill credited to it, -1 for its own fall.</summary>
    public readonly List<(double At, int Actor, int Id, int Slot, int Delta)> Reported = new();
    /// <summary>Reports this peer counted as master, in the order it counted them, with the same keys.</summary>
    public readonly List<(double At, int Actor, int Id, int Slot, int Delta)> CountedReports = new();

    public void Report(double at, int actor, int id, int slot, int delta)
    {
        if (KeepLedger) Reported.Add((at, actor, id, slot, delta));
    }

    public void CountedReport(double at, int actor, int id, int slot, int delta)
    {
        if (KeepLedger) CountedReports.Add((at, actor, id, slot, delta));
    }

    /// <summary>
    /// Reports this peer as master took and counted for nothing, and why: <see cref="AfterGameOver"/> (the board was
    /// final), <see cref="NobodysRow"/> (a kill credited to a row nobody holds, a leaver's) or <see cref="NotTheVictimsPeer"/>.
    /// </summary>
    public readonly List<(double At, int Actor, int Id, string Why)> UncountedReports = new();
    public const string AfterGameOver = "after the game over", NobodysRow = "for a row nobody holds",
        NotTheVictimsPeer = "not from the peer that controls the victim";

    public void UncountedReport(double at, int actor, int id, string why)
    {
        if (KeepLedger) UncountedReports.Add((at, actor, id, why));
    }

    /// <summary>With <see cref="KeepLedger"/>: every change of a board count on this peer, with its relay time and what made it.</summary>
    public readonly List<(double At, int Slot, int Score, string How, int Actor, int Id)> Counted = new();

    /// <summary>A count changed; <paramref name="actor"/> and <paramref name="id"/> name the report it came from (0 for none).</summary>
    public void Count(double at, int slot, int score, string how, int actor = 0, int id = 0)
    {
        if (KeepLedger) Counted.Add((at, slot, score, how, actor, id));
    }

    /// <summary>Game overs this peer saw.</summary>
    public int GameOvers;
    /// <summary>The board at the last game over this peer saw, top first; null before the first.</summary>
    public IReadOnlyList<(string Name, int Kills)>? LastBoard;

    /// <summary>A game over seen here, with the board as it stood.</summary>
    public void SawGameOver(IReadOnlyList<(string Name, int Kills)> board)
    {
        GameOvers++;
        LastBoard = board;
    }

    /// <summary>The exit line's fields after "summary: ".</summary>
    public string Fields(string scene) => $"scene={scene} fighters={Fighters} hits={Hits} deaths={Deaths} respawns={Respawns}";

    /// <summary>
    /// The match fields: the board of the last game over (the live board when none was seen) and its kills,
    /// the game overs seen and the Souls balance.
    /// </summary>
    public static string MatchFields(IReadOnlyList<(string Name, int Kills)> board, int gameOvers, int souls)
    {
        long kills = 0;
        var rows = new StringBuilder();
        foreach (var (name, k) in board)
        {
            kills += k;
            if (rows.Length > 0) rows.Append(',');
            rows.Append(BoardName(name)).Append(':').Append(k.ToString(CultureInfo.InvariantCulture));
        }
        return "kills=" + kills.ToString(CultureInfo.InvariantCulture)
            + " board=" + (rows.Length > 0 ? rows.ToString() : "none")
            + " gameover=" + gameOvers.ToString(CultureInfo.InvariantCulture)
            + " souls=" + souls.ToString(CultureInfo.InvariantCulture);
    }

    // A name keeps the line splittable on spaces and the board on commas and colons.
    private static string BoardName(string name)
    {
        var b = new StringBuilder(name.Length);
        foreach (char c in name) b.Append(char.IsWhiteSpace(c) || c == ',' || c == ':' || c == '=' ? '_' : c);
        return b.Length > 0 ? b.ToString() : "_";
    }

    /// <summary>The line the desktop program prints on exit.</summary>
    public static string SummaryLine(World world)
    {
        using var _ = world.Enter();
        string scene = world.Scenes.ActiveScene.Name ?? "";
        var stats = world.TryModule<FightStats>() ?? new FightStats();
        var powerUps = world.TryModule<PowerUpStats>() ?? new PowerUpStats();
        IReadOnlyList<(string Name, int Kills)> board = stats.LastBoard ?? (IReadOnlyList<(string, int)>?)GameSetup.GS?.Board() ?? Array.Empty<(string, int)>();
        return "summary: " + stats.Fields(scene.Length > 0 ? scene : "none") + " " + powerUps.Summary()
            + " " + MatchFields(board, stats.GameOvers, world.Prefs.GetInt(Profile.SoulsKey));
    }
}
