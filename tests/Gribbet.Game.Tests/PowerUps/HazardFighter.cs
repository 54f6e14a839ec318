/*
 * Supplies the fighter that the hazard and pickup tests spawn over the network. Spawn registers
 * the prefab if needed, instantiates it on the owner's peer and returns its view id; On finds a
 * peer's copy by that id, which works only after the spawn has reached that peer. When a fighter
 * falls or is killed by a blast, its hooks send DeductKill or AddKill to the master. The master
 * counts through GameSetup and sends the resulting score to the others as SyncKill.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Game.Tests.Match;
using Gribbet.Game.Tests.Networking;
using Gribbet.Multiplayer.Integration;
using Mp = Gribbet.Multiplayer.Integration.Net;
using Gribbet.Multiplayer.Protocol;

namespace Gribbet.Game.Tests.PowerUps;

/// <summary>
/// A networked fighter made of the kit's parts, with the hooks the fighters' own component will provide: its slot
/// is its owner's place in the room; a fall has the master deduct a kill, and the master's count reaches the others.
/// </summary>
public sealed class HazardFighter : NetBehaviour, IFighterHooks
{
    public const string Path = "Test/HazardFighter";
    /// <summary>
    /// Filled in Start from the owner's actor number, and 0 until then or without an owner. The
    /// kill calls pass Slot - 1 as the colour.
    /// </summary>
    public int Slot;
    public string FighterName = "";
    /// <summary>Blasts applied here: the thrower credited (0 for none), the weapon, whether it killed.</summary>
    public readonly List<(int thrower, int weapon, bool killed)> Blasts = new();
    /// <summary>
    /// Set by the first fatal blast, so later blasts on the same fighter are recorded as not
    /// killing and send no second kill.
    /// </summary>
    private bool _killed;
    private Fighter? _fighter;
    private NetView? _view;

    /// <summary>
    /// Without a view these properties answer as for a local fighter: id 0, owned here. Without a
    /// fighter IsDead says false.
    /// </summary>
    public int ViewId => _view?.ViewID ?? 0;
    public bool IsOwner => _view?.IsMine ?? true;
    public bool IsDead => _fighter?.IsDead ?? false;
    public Fighter Fighter => _fighter!;

    protected override void Awake()
    {
        _view = GetComponent<NetView>();
        _fighter = GetComponent<Fighter>();
        // Handed over as functions, so ownership is looked up each time it is asked and not fixed
        // at Awake.
        _fighter!.Ownership = () => IsOwner;
        _fighter.Health.Ownership = () => IsOwner;
        _fighter.RespawnDelay = 1000f;
    }

    protected override void Start()
    {
        var owner = _view?.Owner;
        Slot = owner?.ActorNumber ?? 0;
        FighterName = owner?.NickName ?? "";
    }

    /// <summary>
    /// The fallen fighter is named as both killer and killed. A fighter in slot 2 sends slot 2 and
    /// colour 1.
    /// </summary>
    public void OnFell()
    {
        _fighter!.DeathBehaviour();
        _view!.RPC(NetVocabulary.Rpcs.DeductKill, RpcTarget.MasterClient, Slot, FighterName, FighterName, NetVocabulary.WeaponUsed.Fall, Slot - 1, ViewId);
    }

    public void OnBlastApplied(int throwerViewId, int weaponUsed)
    {
        // Health must already be lowered when this hook runs. A fighter with 10 health left that
        // takes a stronger blast records true here, and false for any blast after it.
        bool killed = !_killed && _fighter!.Health.IsDead;
        Blasts.Add((throwerViewId, weaponUsed, killed));
        if (!killed) return;
        _killed = true;
        // If the thrower has no view or no HazardFighter here, nobody is credited and nothing is
        // sent. The call goes out on the killer's view, not on this one.
        if (Mp.FindView(throwerViewId)?.GetComponent<HazardFighter>() is { } killer)
            killer._view!.RPC(NetVocabulary.Rpcs.AddKill, RpcTarget.MasterClient, killer.Slot, killer.FighterName, FighterName, weaponUsed, killer.Slot - 1, throwerViewId);
    }

    /// <summary>
    /// Open to anyone because the victim's owner sends it, and that peer need not own the killer's
    /// view it is sent on.
    /// </summary>
    [NetRpc(RpcCaller.Anyone)]
    public void AddKill(int KillerNoInRoom, string KillerName, string KilledName, int WeaponUsed, int Killercolor, int KillerViewID)
    {
        int score = GameSetup.GS!.CountKill(KillerNoInRoom, KillerName, KilledName, WeaponUsed, Killercolor);
        // A negative score means that nothing was counted, so nothing is announced. Others is
        // enough, as the master's own board was changed by CountKill.
        if (score >= 0) _view!.RPC(NetVocabulary.Rpcs.SyncKill, RpcTarget.Others, KillerNoInRoom, score, KillerName, KilledName, WeaponUsed, Killercolor, KillerViewID);
    }

    [NetRpc]
    public void DeductKill(int killer, string KillerName, string KilledName, int WeaponUsed, int Killercolor, int KillerviewID)
    {
        var gs = GameSetup.GS!;
        int score = gs.CountDeduction(killer, KillerName, KilledName, WeaponUsed, Killercolor);
        if (score >= 0) _view!.RPC(NetVocabulary.Rpcs.SyncKill, RpcTarget.Others, killer, score, KillerName, KilledName, WeaponUsed, Killercolor, ViewId);
    }

    /// <summary>
    /// Carries the score itself and not a change to it, so a receiver takes over the master's
    /// number without adding anything.
    /// </summary>
    [NetRpc(RpcCaller.MasterOnly)]
    public void SyncKill(int Killer, int score, string KillerName_, string KilledName_, int WeaponUsed_, int Killercolor_, int plyrID) =>
        GameSetup.GS!.ApplyKill(Killer, score, KillerName_, KilledName_, WeaponUsed_, Killercolor_);

    /// <summary>
    /// The registry is global and outlives a single test, so the check lets each Spawn call this
    /// again.
    /// </summary>
    public static void Register() { if (!NetPrefabs.Global.Contains(Path)) NetPrefabs.Global.Register(Path, Build); }

    /// <summary>
    /// The health of 100 is the number tests compare with to see that a fighter is unhurt. The
    /// position is only a start; Instantiate is given the real one.
    /// </summary>
    private static GameObject Build()
    {
        var f = FighterBuilder.Human(new FighterSetup { Name = "HazardFighter", MaxHealth = 100f }, Vector3.Zero);
        var go = f.GameObject;
        go.Tag = "Player";
        // Added before HazardFighter, whose Awake looks the view up once and keeps it.
        go.AddComponent<NetView>();
        go.AddComponent<CustomTransformView>();
        go.AddComponent<HazardFighter>();
        go.AddComponent<PowerUpHolder>();
        go.AddComponent<ThrowComponent>();
        go.AddComponent<PowerUpThrower>();
        return go;
    }

    /// <summary>Spawns a fighter owned by <paramref name="peer"/> at <paramref name="at"/>.</summary>
    public static int Spawn(GamePeer peer, Vector3 at)
    {
        Register();
        return peer.In(() => Mp.Instantiate(Path, at, Quaternion.Identity)!.GetComponent<NetView>()!.ViewID);
    }

    /// <summary>The peer's copy of the fighter with view id <paramref name="viewId"/>.</summary>
    public static HazardFighter On(GamePeer peer, int viewId) =>
        peer.In(() => Mp.FindView(viewId)?.GetComponent<HazardFighter>()) ?? throw new InvalidOperationException($"{peer.Name} has no fighter {viewId}");
}
