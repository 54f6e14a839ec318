using System.Collections;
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

    protected override IEnumerator RespawnRoutine() => GetComponent<NetworkPlayer>()!.EndOfLife();

    protected override FighterCommands ReadCommands(float dt) =>
        NetworkPlayer.FightGoesOn ? base.ReadCommands(dt) : FighterCommands.None;

    public override void SpawnDashParticles() => GetComponent<NetworkPlayer>()!.SpawnEffect(NetEffect.DashParticles, follow: true);
}

/// <summary>A bot in a match: its brain runs on the master only, and a new master takes it over where it stands.</summary>
public sealed class NetBot : AiController
{
    public override bool IsOwner => NetworkPlayer.OwnedHere(GameObject);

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

    protected override IEnumerator RespawnRoutine() => GetComponent<NetworkPlayer>()!.EndOfLife();

    protected override FighterCommands ReadCommands(float dt) =>
        NetworkPlayer.FightGoesOn ? base.ReadCommands(dt) : FighterCommands.None;

    public override void SpawnDashParticles() => GetComponent<NetworkPlayer>()!.SpawnEffect(NetEffect.DashParticles, follow: true);
}

/// <summary>
/// The game's melee damage step: every peer whose copy of a swing finds a victim calls it, and only the peer
/// that owns the victim applies the hit (and, when the hit kills, reports the kill once). Objects without an
/// attack receiver (pickups) are damaged by the attacker's own peer only.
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
            rec.ReceiveAttack(damage, attacker);
            World.Module<FightStats>().Hits++;
            victim?.OnHitApplied(attacker.GetComponent<NetworkPlayer>(), NetVocabulary.WeaponUsed.Melee);
            return;
        }
        Log.Info("Else Apply Damage" + receiver.Name);
        var own = attacker.GetComponent<NetView>();
        if (own != null && !own.IsMine) return;
        receiver.GetComponent<HealthComponent>()?.ApplyDamage(damage);
    }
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

    /// <summary>The exit line's fields after "summary: ".</summary>
    public string Fields(string scene) => $"scene={scene} fighters={Fighters} hits={Hits} deaths={Deaths} respawns={Respawns}";

    /// <summary>The line the desktop program prints on exit.</summary>
    public static string SummaryLine(World world)
    {
        string scene = world.Scenes.ActiveScene.Name ?? "";
        var stats = world.TryModule<FightStats>() ?? new FightStats();
        return "summary: " + stats.Fields(scene.Length > 0 ? scene : "none");
    }
}
