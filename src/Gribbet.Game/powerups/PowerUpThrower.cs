using System.Collections;
using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;
using Gribbet.Multiplayer.Integration;

namespace Gribbet.Game;

/// <summary>
/// A fighter's throws of bombs and held power-ups, on its owner's peer, through the kit's throw component: the
/// object is spawned with the thrower's view id in it and pushed towards the aim point (shortened at the first
/// obstacle). One thrown object at a time; a throw asked for without the power-up is dropped, not kept for later.
/// </summary>
public sealed class PowerUpThrower : Component
{
    public const string BombName = "Bomb", GolaName = "GolaShot", UnagiName = "UnagiShot";
    public const float BombMaxForce = 7f;
    public float GolaDelayTime = 0.25f, UnagiDelayTime = 0.25f;
    /// <summary>However a thrown object ends, after this long the next throw is allowed.</summary>
    public float MaxFlight = 15f;
    public float LineStepPerTime = 0.1f, LineMaxTime = 10f;

    public ThrowComponent? Throw;
    public PowerUpHolder? Holder;
    private IFighterHooks? _hooks;
    private GameObject? _inFlight;
    private bool _launching;
    private double _thrownAt;
    private readonly List<Vector3> _arc = new();

    /// <summary>Whether this fighter reads the player's Throw and Aim buttons (a human's fighter on its own peer).</summary>
    public bool ReadsInput = true;
    /// <summary>The player holds Aim: the arc is shown.</summary>
    public bool Aiming { get; private set; }
    private GameObject? _arcDots;
    private const int ArcDots = 24;

    public GameObject? InFlight => _inFlight != null && !_inFlight.IsDestroyed ? _inFlight : null;
    public int Throws { get; private set; }
    /// <summary>The push of the last throw: towards the aim point, as strong as the distance, shortened and capped.</summary>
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
        if (_ai != null || _human is { Autopilot: not null }) { BotStep(); return; }
        bool human = ReadsInput && _hooks is { IsOwner: true, IsDead: false } && _human != null;
        if (human) World.Module<LocalThrower>().Thrower = this;
        bool takes = human && GameSetup.GS is not { TakesInput: false };
        var input = World.Module<InputSystem>();
        Aiming = takes && input.GetButton(Controls.Aim);
        if (takes && input.GetButtonDown(Controls.Throw)) ThrowHeld();
        ShowArc(Aiming && Ready);
    }

    /// <summary>Throws what the fighter holds, best first: a Gola, else the Unagi, else a bomb.</summary>
    public bool ThrowHeld() =>
        Holder is { GolaActivated: true } ? ThrowGola() : Holder is { UnagiActivated: true } ? ThrowUnagi() : ThrowBomb();

    private void ShowArc(bool show)
    {
        if (!show)
        {
            _arcDots?.SetActive(false);
            return;
        }
        if (_arcDots == null)
        {
            _arcDots = new GameObject("ThrowArc");
            for (int i = 0; i < ArcDots; i++)
            {
                var dot = new GameObject(i == ArcDots - 1 ? "ThrowEnd" : "ArcDot", _arcDots.Transform).AddComponent<ShapeRenderer>();
                dot.Kind = ShapeKind.Sphere;
                dot.Color = i == ArcDots - 1 ? new Color(1f, 0.4f, 0.2f) : new Color(1f, 1f, 1f, 0.7f);
                dot.Size = i == ArcDots - 1 ? new Vector3(0.5f, 0.08f, 0.5f) : new Vector3(0.1f, 0.1f, 0.1f);
            }
        }
        _arcDots.SetActive(true);
        int n = PreviewArc(_arc, out var end);
        var dots = _arcDots.Transform;
        for (int i = 0; i < ArcDots - 1; i++)
        {
            var dot = dots.GetChild(i).GameObject;
            // Spread the dots along the whole arc, which ends at the first obstacle.
            int k = n <= 1 ? 0 : i * (n - 1) / (ArcDots - 2);
            dot.SetActive(n > 1 && k < n);
            if (k < n) dot.Transform.Position = _arc[k];
        }
        dots.GetChild(ArcDots - 1).Position = end;
    }

    protected override void OnDestroy()
    {
        if (_arcDots != null) GameObject.Destroy(_arcDots);
    }

    public bool ThrowBomb() => Launch(BombName, BombMaxForce, GolaDelayTime);

    public bool ThrowGola()
    {
        if (Holder is not { GolaActivated: true, GolaLeft: > 0 } || !Ready) return false;
        Holder.GolaLeft--;
        if (Holder.GolaLeft <= 0)
        {
            Holder.GolaActivated = false;
            Holder.DropGauntlet();
        }
        return Launch(GolaName, 0f, GolaDelayTime);
    }

    public bool ThrowUnagi()
    {
        if (Holder is not { UnagiActivated: true } || !Ready) return false;
        Holder.UnagiActivated = false;
        return Launch(UnagiName, 0f, UnagiDelayTime);
    }

    /// <summary>The arc a throw would take now, ending at the first obstacle; the count of points in <paramref name="points"/>.</summary>
    public int PreviewArc(List<Vector3> points, out Vector3 end, float maxForce = BombMaxForce)
    {
        end = Transform.Position;
        if (Throw == null) { points.Clear(); return 0; }
        var from = Throw.StartPosition;
        return Throw.Trajectory(from, Throw.StartVelocity(from, Throw.AimPoint, maxForce), LineStepPerTime, LineMaxTime, points, out end);
    }

    /// <summary>The arc last shown while aiming.</summary>
    public IReadOnlyList<Vector3> Arc => _arc;

    private bool Launch(string name, float maxForce, float delay)
    {
        if (!Ready) return false;
        _launching = true;
        StartCoroutine(LaunchAfter(name, maxForce, delay));
        return true;
    }

    private IEnumerator LaunchAfter(string name, float maxForce, float delay)
    {
        Throw!.LockStrafe(true);
        yield return new WaitForSeconds(delay);
        _launching = false;
        int viewId = _hooks?.ViewId ?? 0;
        var from = Throw.StartPosition;
        var push = Throw.StartVelocity(from, Throw.AimPoint, maxForce);
        var obj = World.Module<NetworkModule>().Instantiate(NetVocabulary.PathOf(NetVocabulary.Folders.Bombs, name), from,
            Transform.Rotation, 0, new object?[] { viewId, push.X, push.Y, push.Z }, false);
        if (obj != null)
        {
            _inFlight = obj;
            _thrownAt = World.Time.Now;
            LastPush = push;
            Throws++;
            World.Module<PowerUpStats>().Throws++;
        }
        yield return new WaitForSeconds(0.5f);
        Throw.LockStrafe(false);
    }
}

/// <summary>The fighter this peer's player throws with, for the on-screen throw buttons.</summary>
public sealed class LocalThrower : WorldModule
{
    public PowerUpThrower? Thrower;

    public PowerUpThrower? Current => Thrower != null && !Thrower.IsDestroyed ? Thrower : null;
}
