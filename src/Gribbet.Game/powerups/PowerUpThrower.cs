using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A fighter's throws of bombs and held power-ups, on its owner's peer, through the kit's throw component: the
/// object is spawned with the thrower's view id and its start velocity in it. Bombs and the Unagi are lobbed to
/// land on the aim point (brought within their range); a Gola flies straight towards it. One thrown object at a
/// time; a throw asked for without the power-up is dropped, not kept for later. Aiming and its preview are in
/// the other part of this class.
/// </summary>
public sealed partial class PowerUpThrower : Component, IPooledReset
{
    public const string BombName = "Bomb", GolaName = "GolaShot", UnagiName = "UnagiShot";
    /// <summary>How far across the ground a bomb and the Unagi can be lobbed from the hand.</summary>
    public float BombRange = 10f, UnagiRange = 10f;
    public float GolaDelayTime = 0.25f, UnagiDelayTime = 0.25f;
    /// <summary>However a thrown object ends, after this long the next throw is allowed.</summary>
    public float MaxFlight = 15f;
    public float LineStepPerTime = 0.1f, LineMaxTime = 10f;

    public ThrowComponent? Throw;
    public PowerUpHolder? Holder;
    private IFighterHooks? _hooks;
    // The last thrown object, for its one use: thrown objects are kept for reuse by whoever throws next.
    private LifeRef<GameObject> _inFlight;
    private bool _launching, _throwLock;
    private double _thrownAt;

    /// <summary>Whether this fighter reads the player's Throw and Aim buttons (a human's fighter on its own peer).</summary>
    public bool ReadsInput = true;

    public GameObject? InFlight => _inFlight.Target;
    public int Throws { get; private set; }
    /// <summary>The start velocity of the last throw.</summary>
    public Vector3 LastPush { get; private set; }

    private AiController? _ai;
    private ThirdPersonController? _human;

    protected override void Start()
    {
        _ai = GetComponent<AiController>();
        _human = GetComponent<ThirdPersonController>();
    }

    protected override void Awake()
    {
        Throw = GetComponent<ThrowComponent>();
        Holder = GetComponent<PowerUpHolder>();
        _hooks = GetComponent<IFighterHooks>();
    }

    /// <summary>Ready for a throw: owned here, not launching, and nothing of ours still flying (or it flew too long).</summary>
    public bool Ready
    {
        get
        {
            _hooks ??= GetComponent<IFighterHooks>();
            if (_hooks is { IsOwner: false } || _hooks is { IsDead: true } || _launching || Throw == null) return false;
            return InFlight == null || World.Time.Now - _thrownAt >= MaxFlight;
        }
    }

    /// <summary>A bot throws at its target between these distances, a power-up when it holds one, else a bomb now and then.</summary>
    public float BotMinRange = 3f, BotMaxRange = 9f, BotBombInterval = 8f, BotThinkInterval = 0.5f;
    private float _botThink, _botBombWait;

    /// <summary>A bot's throws: only on its owner's peer (the master), at the foe its brain has chosen.</summary>
    private void BotStep()
    {
        if (_hooks is not { IsOwner: true, IsDead: false }) return;
        var target = _ai?.Target ?? (_human is { Autopilot: { } brain } ? brain.Target : null);
        _botBombWait -= Time.DeltaTime;
        _botThink -= Time.DeltaTime;
        if (_botThink > 0f) return;
        _botThink = BotThinkInterval;
        if (target == null || target.IsDead || !Ready || GameSetup.GS is { TakesInput: false }) return;
        float d = Vector3.Distance(target.Transform.Position, Transform.Position);
        if (d < BotMinRange || d > BotMaxRange) return;
        bool holds = Holder is { GolaActivated: true } or { UnagiActivated: true };
        if (!holds && _botBombWait > 0f) return;
        Throw!.AimPoint = target.Transform.Position;
        if (ThrowHeld() && !holds) _botBombWait = BotBombInterval;
    }

    protected override void Update()
    {
        if (_ai != null || _human is { Autopilot: not null })
        {
            Aiming = false;
            BotStep();
        }
        else
        {
            bool human = ReadsInput && _hooks is { IsOwner: true, IsDead: false } && _human != null;
            if (human && World.Module<LocalThrower>() is var local && local.Thrower.Target != this) local.Thrower = this;
            bool takes = human && GameSetup.GS is not { TakesInput: false };
            var input = World.Module<InputSystem>();
            if (human) ReadAim(input);
            Aiming = takes && input.GetButton(Controls.Aim);
            if (takes && input.GetButtonDown(Controls.Throw)) ThrowHeld();
        }
        // The fighter turns to its aim while aiming and through a throw, and keeps facing it as it moves.
        if (Aiming || _launching) FaceAim();
        Throw?.LockStrafe(Aiming || _throwLock);
        ShowPreview(Aiming && Ready);
    }

    /// <summary>Throws what the fighter holds, best first: a Gola, else the Unagi, else a bomb.</summary>
    public bool ThrowHeld() =>
        Holder is { GolaActivated: true } ? ThrowGola() : Holder is { UnagiActivated: true } ? ThrowUnagi() : ThrowBomb();

    public bool ThrowBomb() => Launch(BombName, GolaDelayTime);

    public bool ThrowGola()
    {
        if (Holder is not { GolaActivated: true, GolaLeft: > 0 } || !Ready) return false;
        Holder.GolaLeft--;
        if (Holder.GolaLeft <= 0)
        {
            Holder.GolaActivated = false;
            Holder.DropGauntlet();
        }
        return Launch(GolaName, GolaDelayTime);
    }

    public bool ThrowUnagi()
    {
        if (Holder is not { UnagiActivated: true } || !Ready) return false;
        Holder.UnagiActivated = false;
        return Launch(UnagiName, UnagiDelayTime);
    }

    private bool Launch(string name, float delay)
    {
        if (!Ready) return false;
        _launching = true;
        _launchName = name;
        _throwLock = true;
        Throw!.LockStrafe(true);
        // Timed calls on the world's clock rather than a waiting routine: a throw leaves nothing behind for the collector.
        if (delay <= 0f) LaunchNow();
        else Invoke(nameof(LaunchNow), delay);
        return true;
    }

    /// <summary>How long the fighter keeps strafing after the object left its hand.</summary>
    public const float ThrowLockAfter = 0.5f;
    private string _launchName = BombName;

    private void LaunchNow()
    {
        FaceAim();
        _launching = false;
        string name = _launchName;
        var from = Throw!.StartPosition;
        var push = StartVelocity(name, from);
        var obj = World.Module<NetworkModule>().InstantiateValues(NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, name), from,
            Transform.Rotation, 0, [_hooks?.ViewId ?? 0, push.X, push.Y, push.Z], false);
        if (obj != null)
        {
            _inFlight = obj;
            _thrownAt = World.Time.Now;
            LastPush = push;
            Throws++;
            World.Module<PowerUpStats>().Throws++;
        }
        Invoke(nameof(EndThrowLock), ThrowLockAfter);
    }

    private void EndThrowLock()
    {
        _throwLock = false;
        Throw!.LockStrafe(Aiming);
    }

    /// <summary>The start velocity of a throw of <paramref name="name"/> from <paramref name="from"/> at the aim point.</summary>
    public Vector3 StartVelocity(string name, Vector3 from) => name switch
    {
        GolaName => GolaDirection(from) * Gola.DefaultSpeed,
        UnagiName => Throw!.LobTowards(from, Throw.AimPoint, UnagiRange),
        _ => Throw!.LobTowards(from, Throw.AimPoint, BombRange),
    };
}

/// <summary>The fighter this peer's player throws with, for the on-screen throw buttons.</summary>
public sealed class LocalThrower : WorldModule
{
    /// <summary>Held for one life of the fighter: a kept fighter throws for no one here until it is this peer's again.</summary>
    public LifeRef<PowerUpThrower> Thrower;

    public PowerUpThrower? Current => Thrower.Target;
}
