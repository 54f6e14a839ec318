using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

public enum BotDifficulty { Easy = 0, Normal = 1, Hard = 2 }

/// <summary>What sets bot levels apart: how they decide, never what they deal or can take.</summary>
public readonly record struct BotProfile(float ReactionTime, float AimErrorDegrees, float Aggression, float ChainChance)
{
    public static BotProfile For(BotDifficulty level) => level switch
    {
        BotDifficulty.Easy => new(0.45f, 25f, 0.35f, 0.1f),
        BotDifficulty.Hard => new(0.18f, 4f, 0.95f, 0.85f),
        _ => new(0.30f, 12f, 0.7f, 0.45f),
    };
}

public enum BotState { Wander, Seek, CloseIn, Attack, BackOff, AvoidEdge }

/// <summary>
/// Something other than a foe that a bot may walk to and strike until it breaks (a game's pickups). The game
/// registers them in <see cref="BotObjectives"/> and says which bots want them.
/// </summary>
public interface IBotObjective
{
    Vector3 Position { get; }
    /// <summary>Whether <paramref name="bot"/> should go for it now: still standing, and of use to that bot.</summary>
    bool WantedBy(Fighter bot);
}

/// <summary>Ground a bot does not walk onto of its own accord, though it stands (a game's water); a blow may still carry it there.</summary>
public interface IBotKeepOut
{
    bool Covers(Vector3 point);
}

/// <summary>The world's standing bot objectives and keep-out areas, filled by the game.</summary>
public sealed class BotObjectives : WorldModule
{
    private readonly List<IBotObjective> _items = new();
    private readonly List<IBotKeepOut> _keepOut = new();
    public IReadOnlyList<IBotObjective> Items => _items;
    public IReadOnlyList<IBotKeepOut> KeepOut => _keepOut;
    public void Add(IBotObjective o) { if (!_items.Contains(o)) _items.Add(o); }
    public void Remove(IBotObjective o) => _items.Remove(o);
    public void Add(IBotKeepOut k) { if (!_keepOut.Contains(k)) _keepOut.Add(k); }
    public void Remove(IBotKeepOut k) => _keepOut.Remove(k);

    public bool KeptOut(Vector3 point)
    {
        for (int i = 0; i < _keepOut.Count; i++)
            if (_keepOut[i].Covers(point)) return true;
        return false;
    }
}

/// <summary>
/// A bot's brain (also the autopilot of a player's fighter): wanders, picks the nearest foe (another team, or anyone in free-for-all), seeks it,
/// closes in, attacks, backs off when hurt, and keeps away from edges by probing the ground ahead,
/// unless a blow carries it off; it treats keep-out ground (<see cref="IBotKeepOut"/>) as an edge, unless it stands
/// there already and must walk out. With no foe nearer than <see cref="ObjectiveFoeRange"/> it goes for the nearest
/// wanted <see cref="IBotObjective"/> instead and strikes it, giving up after <see cref="ObjectiveGiveUp"/> (longer for a long way round). It notices a foe, and a foe coming within reach, only after its
/// reaction time, and rolls its aggression before each attack. Where the world has a <see cref="BotNavigation"/> grid it walks
/// to a foe or objective it cannot walk straight to along a planned path (round walls, up ramps, through portals), and
/// gives up at once on an objective no path reaches.
/// </summary>
public sealed class BotBrain
{
    private readonly Fighter _body;

    public BotBrain(Fighter body) => _body = body;

    public BotDifficulty Difficulty = BotDifficulty.Normal;
    public float SightRange = 30f;
    /// <summary>Distance at which the bot stops closing in and swings.</summary>
    public float AttackRange = 1.3f;
    /// <summary>Health share below which it backs off for a while.</summary>
    public float BackOffHealth = 0.3f;
    public float BackOffTime = 1.5f;
    /// <summary>How far ahead it looks for ground, and the drop it takes for an edge.</summary>
    public float EdgeProbeDistance = 1.1f, EdgeDrop = 1.5f;
    /// <summary>How often (seconds) the target search runs.</summary>
    public float SearchInterval = 0.5f;
    /// <summary>It goes for an objective only while no foe is nearer than this.</summary>
    public float ObjectiveFoeRange = 6f;
    /// <summary>Seconds it chases one objective before leaving it alone for as long again (it may be out of reach).</summary>
    public float ObjectiveGiveUp = 12f;

    /// <summary>A foe or objective counts as in reach only this close in height too (one on a ledge above is walked to).</summary>
    public float ReachHeight = 1.6f;
    /// <summary>Seconds between plans while it walks to a foe or objective.</summary>
    public float ReplanInterval = 0.5f;
    /// <summary>How near a portal's pad must be for a hurt bot to escape through it, and how long it tries.</summary>
    public float EscapeRange = 7f, EscapeTime = 4f;
    /// <summary>Chance, each time it picks a way to wander, that it roams to a portal's far side instead (where the world has portals).</summary>
    public float RoamChance = 0.3f;
    /// <summary>Seconds it stands on a portal's pad waiting for the ride before it leaves portals alone for a while.</summary>
    public float RideWait = 3f;
    /// <summary>Seconds caught on the rim with no headway before it jumps back up; seconds it steers in after that jump.</summary>
    public float RimStillTime = 0.25f, ClimbTime = 0.8f;

    // One use of each fighter: a foe kept for reuse is gone to the brain, and its next life is a new fighter to notice.
    private LifeRef<Fighter> _target, _candidate;
    private BotNavigation? _nav;
    private readonly NavWaypoint[] _path = new NavWaypoint[64];
    private int _pathCount, _pathIndex;
    private float _replanLeft, _stuckLeft, _padLeft, _portalBanLeft, _roamLeft, _escapeLeft;
    private Vector3 _lastPos, _stuckFrom, _roamGoal, _escapeGoal;
    private bool _firstPlan, _airborne, _airKnocked, _noWay;
    private float _sinceKnock, _takeoffY;
    private Vector3 _climbDir;
    private float _climbLeft, _rimStill;
    private Held _objective, _skipped;
    private float _objectiveLeft, _skipLeft;
    private float _noticeLeft, _reachLeft, _searchLeft, _wanderLeft, _backOffLeft, _decideLeft, _aimError;
    private Vector3 _wanderDir;
    private float _lastHealth;
    private bool _inReach;

    public BotProfile Profile => BotProfile.For(Difficulty);
    public BotState State { get; private set; } = BotState.Wander;
    public Fighter? Target => _target.Target;
    /// <summary>The objective it is going for, if any.</summary>
    public IBotObjective? Objective => _objective.Target;
    /// <summary>Times the bot turned back from an edge.</summary>
    public int EdgeStops { get; private set; }
    /// <summary>Whether it follows a planned path now (rather than walking straight at its goal).</summary>
    public bool Pathing => _pathIndex < _pathCount;
    /// <summary>The points of the path it follows, the next one first.</summary>
    public ReadOnlySpan<NavWaypoint> PathAhead => _path.AsSpan(_pathIndex, Math.Max(0, _pathCount - _pathIndex));
    /// <summary>Paths planned, and goals it found no way to.</summary>
    public int PathsPlanned { get; private set; }
    public int NoWay { get; private set; }
    /// <summary>Times it walked off an edge of its own accord (see <see cref="WatchFooting"/>).</summary>
    public int WalkOffs { get; private set; }

    /// <summary>
    /// An objective as the brain remembers it: one that is a component is held for one use of its object, so a
    /// pickup kept for reuse is not chased (nor skipped) in its next life.
    /// </summary>
    private readonly struct Held
    {
        private readonly IBotObjective? _objective;
        private readonly LifeRef<Component> _use;

        public Held(IBotObjective? objective)
        {
            _objective = objective;
            _use = objective as Component;
        }

        public IBotObjective? Target => _objective is Component && !_use.IsAlive ? null : _objective;
    }

    private Fighter? Foe => _target.Target;
    private IBotObjective? Goal => _objective.Target;

    /// <summary>
    /// Back to how the brain was made: no foe, objective, path or count, every timer at rest, the default level
    /// (its tuning fields stay as set). For a fighter kept for its next life; <see cref="Reset"/> then starts it.
    /// </summary>
    public void Clear()
    {
        Difficulty = BotDifficulty.Normal;
        State = BotState.Wander;
        _target = _candidate = default;
        _objective = _skipped = default;
        _nav = null;
        Array.Clear(_path);
        _pathCount = _pathIndex = 0;
        _replanLeft = _stuckLeft = _padLeft = _portalBanLeft = _roamLeft = _escapeLeft = 0f;
        _lastPos = _stuckFrom = _roamGoal = _escapeGoal = default;
        _firstPlan = _airborne = _airKnocked = _noWay = false;
        _sinceKnock = _takeoffY = 0f;
        _climbDir = default;
        _climbLeft = _rimStill = 0f;
        _objectiveLeft = _skipLeft = 0f;
        _noticeLeft = _reachLeft = _searchLeft = _wanderLeft = _backOffLeft = _decideLeft = _aimError = 0f;
        _wanderDir = default;
        _lastHealth = 0f;
        _inReach = false;
        EdgeStops = PathsPlanned = NoWay = WalkOffs = 0;
    }

    /// <summary>Fresh state and a first wander direction.</summary>
    public void Reset()
    {
        State = BotState.Wander;
        _target = _candidate = default;
        _objective = _skipped = default;
        _nav = _body.World.TryModule<BotNavigation>();
        _pathCount = _pathIndex = 0;
        _replanLeft = _padLeft = _portalBanLeft = _roamLeft = _escapeLeft = 0f;
        _climbLeft = _rimStill = 0f;
        _lastPos = _stuckFrom = _body.Transform.Position;
        _lastHealth = _body.Health.CurrentHealth > 0 ? _body.Health.CurrentHealth : _body.Health.MaxHealth;
        PickWander();
    }

    private RandomSource Rng => _body.World.Random;

    private void PickWander()
    {
        var nav = _nav;
        if (nav != null && nav.Ready && nav.PortalCount > 0 && Rng.Value < RoamChance)
        {
            nav.Portal(Rng.Range(0, nav.PortalCount), out _, out _roamGoal);
            _roamLeft = 20f;
            _replanLeft = 0f;
            return;
        }
        float a = Rng.Range(0f, MathF.Tau);
        _wanderDir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        _wanderLeft = Rng.Range(1.5f, 3.5f);
    }

    /// <summary>This frame's commands for the body.</summary>
    public FighterCommands Think(float dt)
    {
        var p = Profile;
        var cmd = new FighterCommands();
        if (_body.Health.CurrentHealth < _lastHealth - 0.01f && _body.Health.Fraction < BackOffHealth)
        {
            State = BotState.BackOff;
            _backOffLeft = BackOffTime;
            PickEscape();
        }
        _lastHealth = _body.Health.CurrentHealth;

        NoticeJump();
        WatchFooting(dt);
        Search(dt, p);
        if (_target != default && Foe is not { IsDead: false }) { _target = default; _inReach = false; }
        FollowObjective(dt);

        Vector3 want;
        if (_backOffLeft > 0f)
        {
            _backOffLeft -= dt;
            State = BotState.BackOff;
            if (_escapeLeft > 0f)
            {
                // Away through a portal: it backs off until the ride or until the escape runs out.
                _escapeLeft -= dt;
                _backOffLeft = MathF.Max(_backOffLeft, _escapeLeft > 0f ? dt : 0f);
                want = Navigate(_escapeGoal, dt);
            }
            else want = Foe is { } foe ? Flat(_body.Transform.Position - foe.Transform.Position) : _wanderDir;
        }
        else if (Goal != null || Foe != null)
        {
            var goal = Goal?.Position ?? Foe!.Transform.Position;
            var to = Flat(goal - _body.Transform.Position);
            float dist = to.Length();
            bool reach = dist <= AttackRange && MathF.Abs(goal.Y - _body.Transform.Position.Y) < ReachHeight;
            if (reach && !_inReach) _reachLeft = p.ReactionTime;
            _inReach = reach;
            if (reach)
            {
                State = BotState.Attack;
                want = Vector3.Zero;
                _body.Motor.Face(Rotate(to, _aimError));
                _reachLeft -= dt;
                _decideLeft -= dt;
                if (_reachLeft <= 0f && _decideLeft <= 0f && !_body.Melee.IsAttacking)
                {
                    _decideLeft = p.ReactionTime * 0.5f;
                    if (Rng.Value <= p.Aggression)
                    {
                        if (Rng.Value < 0.2f * p.Aggression) cmd.HeavyAttack = true;
                        else cmd.LightAttack = true;
                        _aimError = Rng.Range(-p.AimErrorDegrees, p.AimErrorDegrees);
                    }
                }
                else if (_body.Melee.IsAttacking && _body.Melee.Phase == AttackPhase.Recovery && _body.Melee.ChainIndex >= 0
                         && _body.Melee.ChainIndex < _body.Melee.LightChain.Length - 1 && _decideLeft <= 0f)
                {
                    _decideLeft = p.ReactionTime * 0.5f;
                    if (Rng.Value < p.ChainChance) cmd.LightAttack = true;
                }
            }
            else
            {
                State = dist < 4f ? BotState.CloseIn : BotState.Seek;
                want = Navigate(goal, dt);
            }
        }
        else
        {
            State = BotState.Wander;
            _wanderLeft -= dt;
            if (_roamLeft > 0f)
            {
                // Roaming to the far side of a portal: the plan rides it when that is the shorter way.
                want = Navigate(_roamGoal, dt) * 0.45f;
                if ((_roamLeft -= dt) <= 0f || Flat(_roamGoal - _body.Transform.Position).LengthSquared() < 1.5f * 1.5f) _roamLeft = 0f;
            }
            else
            {
                if (_wanderLeft <= 0f) PickWander();
                want = _wanderDir * 0.45f;
            }
        }

        bool climb = false;
        if (Climbing(dt) || OnTheRim(dt, out _climbDir, out climb))
        {
            // Left on the rim by a blow, its middle over the void: back onto the ground before anything else (no
            // swing, whose slowing would let it slip off). Hung below the lip, it jumps back up, steering in until it lands.
            State = BotState.AvoidEdge;
            cmd = new FighterCommands { Move = _body.ToStick(_climbDir) };
            if (_climbLeft <= 0f && climb)
            {
                cmd.Jump = true;
                _climbLeft = ClimbTime;
                _rimStill = 0f;
            }
            _lastPos = _body.Transform.Position;
            return cmd;
        }
        if (want.LengthSquared() > 1e-6f)
        {
            var dir = Vector3.Normalize(want);
            float speed = State == BotState.Wander ? 0.45f : 1f;
            if (!_body.Motor.IsKnocked && !GroundAhead(dir))
            {
                EdgeStops++;
                State = BotState.AvoidEdge;
                dir = SteerFromEdge(dir);
                if (State == BotState.AvoidEdge && Foe == null) _wanderDir = dir;
            }
            cmd.Move = _body.ToStick(dir * speed);
        }
        _lastPos = _body.Transform.Position;
        return cmd;
    }

    /// <summary>
    /// Where to walk for <paramref name="goal"/> this frame: straight at it when the ground between allows, else
    /// along a path planned on the arena's grid (round walls, up ramps, through portals), planned again every
    /// <see cref="ReplanInterval"/>, after a jump (a portal ride, a blow) and when it makes no headway.
    /// </summary>
    private Vector3 Navigate(Vector3 goal, float dt)
    {
        var pos = _body.Transform.Position;
        var straight = Flat(goal - pos);
        var nav = _nav ??= _body.World.TryModule<BotNavigation>();
        if (nav == null || !nav.Ready) return straight;
        if (_portalBanLeft > 0f) _portalBanLeft -= dt;
        if ((_stuckLeft -= dt) <= 0f)
        {
            // No headway in a second (a fighter in the way, a corner): plan again now.
            if (Vector3.DistanceSquared(pos, _stuckFrom) < 0.3f * 0.3f && _padLeft <= 0f) _replanLeft = 0f;
            _stuckFrom = pos;
            _stuckLeft = 1f;
        }
        // No plan while it waits on a pad for the ride: the plan would only lead it onto the pad again.
        // No way there (a foe knocked over the void, up where no ramp leads): it holds its ground rather than walk at the edge.
        if ((_replanLeft -= dt) <= 0f && _padLeft <= 0f && !Replan(nav, pos, goal)) _noWay = true;
        if (_noWay) return Vector3.Zero;
        while (_pathIndex < _pathCount)
        {
            ref var wp = ref _path[_pathIndex];
            var d = Flat(wp.Position - pos);
            bool here = d.LengthSquared() < (wp.Portal ? 0.45f * 0.45f : 0.5f * 0.5f) && MathF.Abs(wp.Position.Y - pos.Y) < 1.2f;
            if (wp.Portal && (here || _padLeft > 0f))
            {
                // On the pad: wait for the ride (the jump plans afresh); a busy portal is given up on for a while.
                if (_padLeft <= 0f) _padLeft = RideWait;
                if ((_padLeft -= dt) <= 0f) { _portalBanLeft = 10f; _replanLeft = 0f; _pathCount = 0; }
                return here ? Vector3.Zero : d;
            }
            if (!here) return d;
            _pathIndex++;
        }
        return straight;
    }

    /// <summary>
    /// Standing (not knocked) with no ground under its middle, and the way back to the nearest cell of the grid;
    /// <paramref name="climb"/> when that ground is more than a step above its feet, or it has made no headway
    /// towards it for <see cref="RimStillTime"/> (the capsule caught on the lip of the ground it walks at).
    /// </summary>
    private bool OnTheRim(float dt, out Vector3 back, out bool climb)
    {
        back = default;
        climb = false;
        var nav = _nav;
        var motor = _body.Motor;
        if (nav == null || !nav.Ready || motor.IsKnocked || !motor.IsGrounded || motor.ProbeGround(Vector3.Zero, 0.6f)) { _rimStill = 0f; return false; }
        var pos = _body.Transform.Position;
        int n = nav.NearestNode(pos, 1.5f);
        if (n < 0) { _rimStill = 0f; return false; }
        var ground = nav.PositionOf(n);
        var d = Flat(ground - pos);
        if (d.LengthSquared() < 1e-4f) { _rimStill = 0f; return false; }
        back = Vector3.Normalize(d);
        _rimStill = Flat(pos - _lastPos).LengthSquared() < 0.01f * 0.01f ? _rimStill + dt : 0f;
        climb = ground.Y - pos.Y > motor.Controller.StepOffset || _rimStill >= RimStillTime;
        return true;
    }

    /// <summary>In the air after a jump from the rim: it keeps steering back in until it lands on ground or is knocked.</summary>
    private bool Climbing(float dt)
    {
        if (_climbLeft <= 0f) return false;
        var motor = _body.Motor;
        if ((_climbLeft -= dt) <= 0f || motor.IsKnocked || (motor.IsGrounded && motor.ProbeGround(Vector3.Zero, 0.6f)))
        {
            _climbLeft = 0f;
            return false;
        }
        return true;
    }

    /// <summary>Hurt with a portal's pad close by, it escapes through the portal rather than only stepping back.</summary>
    private void PickEscape()
    {
        _escapeLeft = 0f;
        var nav = _nav;
        if (nav == null || !nav.Ready || _portalBanLeft > 0f) return;
        var pos = _body.Transform.Position;
        for (int i = 0; i < nav.PortalCount; i++)
        {
            nav.Portal(i, out var pad, out var exit);
            if (Flat(pad - pos).LengthSquared() > EscapeRange * EscapeRange || MathF.Abs(pad.Y - pos.Y) > 1f) continue;
            // Not towards the foe: the pad must lie no nearer to it than the bot does.
            if (Foe is { } foe && Flat(pad - foe.Transform.Position).LengthSquared() < Flat(pos - foe.Transform.Position).LengthSquared()) continue;
            // The way to the far side must be the ride.
            int n = nav.Plan(pos, exit, _path, portals: true, reach: 1f);
            bool rides = false;
            for (int k = 0; k < n && !rides; k++) rides = _path[k].Portal;
            if (!rides) { _pathCount = _pathIndex = 0; continue; }
            _pathCount = n;
            _pathIndex = 0;
            _escapeGoal = exit;
            _escapeLeft = EscapeTime;
            _replanLeft = ReplanInterval;
            return;
        }
    }

    /// <summary>
    /// Counts walking off an edge: the ground left with no blow behind it (none in the last half second nor in the
    /// air), and a drop of more than 3 m before it is found again.
    /// </summary>
    private void WatchFooting(float dt)
    {
        var motor = _body.Motor;
        _sinceKnock = motor.IsKnocked ? 0f : _sinceKnock + dt;
        if (motor.IsGrounded) { _airborne = false; return; }
        float y = _body.Transform.Position.Y;
        if (!_airborne)
        {
            _airborne = true;
            _airKnocked = _sinceKnock < 0.5f || _body.IsDead;
            _takeoffY = y;
        }
        _airKnocked |= motor.IsKnocked;
        if (_airKnocked || y > _takeoffY - 3f) return;
        _airKnocked = true;
        WalkOffs++;
        if (_nav != null) _nav.WalkOffs++;
    }

    /// <summary>A jump since the last frame (a portal ride, a respawn): the path it had starts elsewhere now.</summary>
    private void NoticeJump()
    {
        var pos = _body.Transform.Position;
        if (Vector3.DistanceSquared(pos, _lastPos) <= 4f) return;
        if (_nav != null && (_padLeft > 0f || (_pathIndex < _pathCount && _path[_pathIndex].Portal))) _nav.RidesTaken++;
        _pathCount = _pathIndex = 0;
        _replanLeft = 0f;
        _padLeft = 0f;
        _escapeLeft = 0f;
        _airborne = false;
        _stuckFrom = pos;
        _stuckLeft = 1f;
        _lastPos = pos;
    }

    /// <summary>Plans the way to <paramref name="goal"/>; false when there is none (an objective is then given up).</summary>
    private bool Replan(BotNavigation nav, Vector3 pos, Vector3 goal)
    {
        _replanLeft = ReplanInterval * (0.8f + 0.4f * Rng.Value);
        _padLeft = 0f;
        _pathCount = _pathIndex = 0;
        _noWay = false;
        if (nav.Straight(pos, goal)) return true;
        int n = nav.Plan(pos, goal, _path, portals: _portalBanLeft <= 0f, reach: AttackRange + 0.3f);
        if (n < 0)
        {
            NoWay++;
            if (Goal != null) GiveUpObjective();
            return false;
        }
        PathsPlanned++;
        _pathCount = n;
        if (_firstPlan && Goal != null)
        {
            // A long way round earns more time than the give-up allows for a straight walk.
            _firstPlan = false;
            float length = 0f;
            var at = pos;
            for (int i = 0; i < n; i++)
            {
                if (!(i > 0 && _path[i - 1].Portal)) length += Flat(_path[i].Position - at).Length();
                at = _path[i].Position;
            }
            _objectiveLeft = MathF.Max(_objectiveLeft, length / 3f + 4f);
        }
        return true;
    }

    private bool GroundAhead(Vector3 dir)
    {
        var hints = _body.World.Module<BotObjectives>();
        var at = _body.Transform.Position;
        bool mindKeepOut = hints.KeepOut.Count > 0 && !hints.KeptOut(at);
        return Clear(dir * EdgeProbeDistance) && Clear(dir * (EdgeProbeDistance * 0.5f));

        bool Clear(Vector3 offset) => _body.Motor.ProbeGround(offset, EdgeDrop) && !(mindKeepOut && hints.KeptOut(at + offset));
    }

    /// <summary>The nearest direction (turning either way) with ground ahead, or none.</summary>
    private Vector3 SteerFromEdge(Vector3 dir)
    {
        for (int step = 1; step <= 6; step++)
        {
            var left = Rotate(dir, step * 30f);
            if (GroundAhead(left)) return left;
            var right = Rotate(dir, -step * 30f);
            if (GroundAhead(right)) return right;
        }
        return Vector3.Zero;
    }

    private void Search(float dt, in BotProfile p)
    {
        _searchLeft -= dt;
        if (_searchLeft <= 0f)
        {
            _searchLeft = SearchInterval;
            var best = FindNearestFoe();
            if (best == null) { _candidate = default; _target = default; }
            else if (best != Foe && best != _candidate.Target) { _candidate = best; _noticeLeft = p.ReactionTime; }
            bool foeNear = best != null && Vector3.DistanceSquared(best.Transform.Position, _body.Transform.Position) < ObjectiveFoeRange * ObjectiveFoeRange;
            var goal = foeNear ? null : FindNearestObjective();
            // One it is on its way to stays its goal though the way round took it out of sight.
            if (goal == null && !foeNear && Goal is { } held && held.WantedBy(_body)) goal = held;
            if (goal != Goal) { _objective = new Held(goal); _objectiveLeft = ObjectiveGiveUp; _inReach = false; _firstPlan = true; _replanLeft = 0f; _noWay = false; }
        }
        if (_candidate != default)
        {
            if (_candidate.Target == null) { _candidate = default; return; }
            _noticeLeft -= dt;
            if (_noticeLeft <= 0f) { _target = _candidate; _candidate = default; _inReach = false; _replanLeft = 0f; _noWay = false; }
        }
    }

    private void FollowObjective(float dt)
    {
        if (_skipped.Target != null && (_skipLeft -= dt) <= 0f) _skipped = default;
        if (Goal is not { } goal) { _objective = default; return; }
        if (!goal.WantedBy(_body)) { _objective = default; _inReach = false; return; }
        if ((_objectiveLeft -= dt) > 0f) return;
        GiveUpObjective();
    }

    private void GiveUpObjective()
    {
        _skipped = _objective;
        _skipLeft = ObjectiveGiveUp;
        _objective = default;
        _inReach = false;
        _pathCount = _pathIndex = 0;
    }

    /// <summary>The nearest objective within sight that this bot wants, leaving out one it just gave up on.</summary>
    public IBotObjective? FindNearestObjective()
    {
        var items = _body.World.Module<BotObjectives>().Items;
        IBotObjective? best = null;
        float bestD = SightRange * SightRange;
        for (int i = 0; i < items.Count; i++)
        {
            var o = items[i];
            if (o == _skipped.Target || !o.WantedBy(_body)) continue;
            float d = Vector3.DistanceSquared(Flat(o.Position - _body.Transform.Position), Vector3.Zero);
            if (d < bestD) { bestD = d; best = o; }
        }
        return best;
    }

    /// <summary>The nearest living fighter of another team (anyone else in free-for-all) within sight.</summary>
    public Fighter? FindNearestFoe()
    {
        Fighter? best = null;
        float bestD = SightRange * SightRange;
        var list = _body.World.Module<FighterRegistry>().Fighters;
        for (int i = 0; i < list.Count; i++)
        {
            var f = list[i];
            if (f == _body || f.IsDead || !IsFoe(f)) continue;
            float d = Vector3.DistanceSquared(f.Transform.Position, _body.Transform.Position);
            if (d < bestD) { bestD = d; best = f; }
        }
        return best;
    }

    public bool IsFoe(Fighter other) => _body.Team == 0 || other.Team == 0 || other.Team != _body.Team;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 Rotate(Vector3 v, float degrees) =>
        Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad));
}

/// <summary>A fighter driven by a <see cref="BotBrain"/>.</summary>
public class AiController : Fighter
{
    public BotBrain Brain { get; private set; } = null!;

    public BotDifficulty Difficulty { get => Brain.Difficulty; set => Brain.Difficulty = value; }
    public BotProfile Profile => Brain.Profile;
    public BotState State => Brain.State;
    public Fighter? Target => Brain.Target;
    public IBotObjective? Objective => Brain.Objective;
    public int EdgeStops => Brain.EdgeStops;
    public Fighter? FindNearestFoe() => Brain.FindNearestFoe();
    public bool IsFoe(Fighter other) => Brain.IsFoe(other);

    private BotDifficulty _builtDifficulty;
    private bool _builtKnown;

    protected override void Awake()
    {
        base.Awake();
        // The brain is the bot's for all its lives: a kept bot wakes with it, cleared.
        Brain ??= new BotBrain(this);
    }

    protected override void Start()
    {
        if (!_builtKnown) { _builtKnown = true; _builtDifficulty = Difficulty; }
        base.Start();
        AiStart();
    }

    /// <summary>A brain as made, at the level the bot was built with.</summary>
    protected override void ResetForReuse()
    {
        base.ResetForReuse();
        Brain.Clear();
        if (_builtKnown) Brain.Difficulty = _builtDifficulty;
    }

    /// <summary>The bot's start: a fresh brain. Overridable (a networked game runs it only on the bot's owner).</summary>
    public virtual void AiStart() => Brain.Reset();

    protected override FighterCommands ReadCommands(float dt) => Brain.Think(dt);
}
