using System.Numerics;
using Gribbet.Engine;
using Gribbet.FighterKit;

namespace Gribbet.Game;

/// <summary>What the player aims with: the fighter's facing, the mouse cursor, or the gamepad's right stick.</summary>
public enum AimDevice { Facing, Mouse, Stick }

/// <summary>
/// Aiming: the player's mouse cursor picks a spot on the arena (the first piece of scenery under it, else the
/// fighter's own ground level), the right stick points relative to the camera, and with neither the throw goes
/// the way the fighter faces. While the player holds Aim the preview shows where the throw goes: the arc of a lob,
/// or the straight line of a Gola, each ending at the first obstacle with a marker.
/// </summary>
public sealed partial class PowerUpThrower
{
    /// <summary>The right stick's axes, as the desktop feeds them.</summary>
    public const string AimXAxis = "AimHorizontal", AimYAxis = "AimVertical";
    public float StickDeadZone = 0.25f;
    /// <summary>The nearest a stick aim lands, however lightly it is pushed.</summary>
    public float StickMinDistance = 1.5f;
    /// <summary>How far the cursor's ray looks for scenery.</summary>
    public float MaxCursorDistance = 300f;

    public AimDevice Device { get; private set; }
    /// <summary>The player holds Aim: the preview is shown.</summary>
    public bool Aiming { get; private set; }
    /// <summary>The next throw is a Gola, which flies straight: the preview is a line, not an arc.</summary>
    public bool ShowsLine => Holder is { GolaActivated: true, GolaLeft: > 0 };

    private Vector2 _lastMouse;
    private bool _mouseSeen, _aimFromDevice, _aimOnWall;
    private readonly List<Vector3> _arc = new();
    private GameObject? _preview;
    private GameObject? _line;
    private Transform? _endMarker;
    private const int ArcDots = 24;

    /// <summary>The points of the preview last shown: the arc's, or the line's two ends.</summary>
    public IReadOnlyList<Vector3> Arc => _arc;
    /// <summary>Where the preview last shown ended.</summary>
    public Vector3 PreviewEnd { get; private set; }

    /// <summary>Picks the aim device from what the player touched last and sets the throw's aim point from it.</summary>
    private void ReadAim(InputSystem input)
    {
        var stick = new Vector2(input.GetAxis(AimXAxis), input.GetAxis(AimYAxis));
        var mouse = input.MousePosition;
        bool mouseMoved = _mouseSeen && Vector2.DistanceSquared(mouse, _lastMouse) > 4f;
        _lastMouse = mouse;
        _mouseSeen = true;
        if (stick.Length() > StickDeadZone) Device = AimDevice.Stick;
        else if (mouseMoved) Device = AimDevice.Mouse;
        // A cursor on an on-screen button (the throw buttons) is pressing it, not aiming: the aim stays where it was.
        if (Device == AimDevice.Mouse && World.Module<UiSystem>().HitTest(mouse) is { Interactive: true }) return;
        Vector3? aim = Device switch
        {
            AimDevice.Mouse => CursorAim(mouse),
            AimDevice.Stick when stick.Length() > StickDeadZone => StickAim(stick),
            _ => null,
        };
        if (Device != AimDevice.Mouse) _aimOnWall = false;
        if (aim is { } p) Throw!.AimPoint = p;
        // Back to the facing, unless the aim was set by something else (a script, a test), which it keeps.
        else if (_aimFromDevice) Throw?.ClearAim();
        _aimFromDevice = aim != null;
    }

    /// <summary>The spot under the cursor: the first scenery its ray meets, else the fighter's ground level.</summary>
    public Vector3? CursorAim(Vector2 screenPoint)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var ui = World.Module<UiSystem>();
        var ray = cam.ScreenPointToRay(screenPoint, ui.ScreenWidth, ui.ScreenHeight);
        _aimOnWall = false;
        if (SceneryHit(ray, out var point, out var normal))
        {
            _aimOnWall = normal.Y < 0.5f;
            return point;
        }
        return ray.HitsHeight(Transform.Position.Y, out point) ? point : null;
    }

    // Fighters, thrown objects and triggers are looked through: the aim is on the arena itself.
    private bool SceneryHit(Ray ray, out Vector3 point, out Vector3 normal)
    {
        var physics = World.Module<PhysicsWorld>();
        var origin = ray.Origin;
        float left = MaxCursorDistance;
        for (int i = 0; i < 8 && left > 0f; i++)
        {
            if (!physics.Raycast(origin, ray.Direction, left, out var hit)) break;
            if (hit.Collider is not CharacterController && hit.Rigidbody == null && hit.Transform.Root.GameObject.GetComponent<Fighter>() == null)
            {
                point = hit.Point;
                normal = hit.Normal;
                return true;
            }
            origin = hit.Point + ray.Direction * 0.01f;
            left -= hit.Distance + 0.01f;
        }
        point = normal = default;
        return false;
    }

    /// <summary>The right stick, turned by the camera: further out the more it is pushed, up to the throw's range.</summary>
    public Vector3 StickAim(Vector2 stick)
    {
        var f = Throw!.GetComponent<Fighter>();
        var dir = f != null ? f.ToWorld(stick) : new Vector3(stick.X, 0f, stick.Y);
        dir.Y = 0f;
        float mag = Math.Clamp(stick.Length(), 0f, 1f);
        if (dir.LengthSquared() < 1e-8f) return Transform.Position + Transform.Forward * Throw.AimDistance;
        float range = ShowsLine ? Gola.DefaultRange : BombRange;
        return Transform.Position + Vector3.Normalize(dir) * MathF.Max(StickMinDistance, mag * range);
    }

    private void FaceAim()
    {
        var d = Throw?.AimPoint - Transform.Position;
        if (d is { } dir && Throw?.GetComponent<Fighter>() is { } f && (dir.X * dir.X + dir.Z * dir.Z) > 1e-4f) f.Motor.Face(dir);
    }

    /// <summary>
    /// A Gola's direction from <paramref name="from"/>: at a spot on a wall under the cursor, straight at it; at a
    /// spot on the ground, towards it raised to the hand's height over the fighter's feet, so over level ground it
    /// flies level (at whoever stands there), and up or down to ground above or below.
    /// </summary>
    public Vector3 GolaDirection(Vector3 from)
    {
        var target = Throw!.AimPoint + (_aimOnWall ? Vector3.Zero : new Vector3(0f, from.Y - Transform.Position.Y, 0f));
        var d = target - from;
        if (new Vector2(d.X, d.Z).LengthSquared() < 1e-4f) d = Transform.Forward;
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// The path the next throw would take now, ending at the first obstacle: a lob's arc, or for a Gola its straight
    /// line (ending on the ground under the end of its range when nothing stops it). Returns where it ends.
    /// </summary>
    public Vector3 PreviewPath(List<Vector3> points, out bool line)
    {
        line = ShowsLine;
        points.Clear();
        if (Throw == null) return Transform.Position;
        var from = Throw.StartPosition;
        if (line)
        {
            Throw.StraightPath(from, GolaDirection(from), Gola.DefaultRange, out var end, out var landing);
            points.Add(from);
            points.Add(end);
            return landing;
        }
        var v = StartVelocity(Holder is { UnagiActivated: true } ? UnagiName : BombName, from);
        Throw.Trajectory(from, v, LineStepPerTime, LineMaxTime, points, out var arcEnd);
        return arcEnd;
    }

    private void ShowPreview(bool show)
    {
        if (!show)
        {
            _preview?.SetActive(false);
            return;
        }
        if (_preview == null) BuildPreview();
        _preview!.SetActive(true);
        var end = PreviewEnd = PreviewPath(_arc, out bool line);
        int n = _arc.Count;
        var dots = _preview.Transform;
        for (int i = 0; i < ArcDots - 1; i++)
        {
            var dot = dots.GetChild(i).GameObject;
            // Spread the dots along the whole arc, which ends at the first obstacle.
            int k = n <= 1 ? 0 : i * (n - 1) / (ArcDots - 2);
            dot.SetActive(!line && n > 1 && k < n);
            if (!line && k < n) dot.Transform.Position = _arc[k];
        }
        _line!.SetActive(line && n == 2);
        if (line && n == 2)
        {
            var (a, b) = (_arc[0], _arc[1]);
            var t = _line.Transform;
            t.Position = (a + b) * 0.5f;
            t.LookAt(b);
            _line.GetComponent<ShapeRenderer>()!.Size = new Vector3(0.07f, 0.07f, Vector3.Distance(a, b));
        }
        _endMarker!.Position = end;
    }

    private void BuildPreview()
    {
        _preview = new GameObject("ThrowArc");
        for (int i = 0; i < ArcDots - 1; i++)
        {
            var dot = new GameObject("ArcDot", _preview.Transform).AddComponent<ShapeRenderer>();
            dot.Kind = ShapeKind.Sphere;
            dot.Color = new Color(1f, 1f, 1f, 0.7f);
            dot.Size = new Vector3(0.1f, 0.1f, 0.1f);
        }
        var end = new GameObject("ThrowEnd", _preview.Transform).AddComponent<ShapeRenderer>();
        end.Kind = ShapeKind.Sphere;
        end.Color = new Color(1f, 0.4f, 0.2f);
        end.Size = new Vector3(0.5f, 0.08f, 0.5f);
        _endMarker = end.Transform;
        var beam = new GameObject("GolaAim", _preview.Transform).AddComponent<ShapeRenderer>();
        beam.Kind = ShapeKind.Cube;
        beam.Color = new Color(0.45f, 0.9f, 1f, 0.75f);
        _line = beam.GameObject;
    }

    protected override void OnDestroy()
    {
        if (_preview != null) GameObject.Destroy(_preview);
    }

    /// <summary>
    /// A kept fighter's next life throws and aims from the start: nothing in flight, no lock, no aim device,
    /// no preview (the arena's preview object goes with this life; only an aiming player builds one).
    /// </summary>
    void IPooledReset.ResetForReuse()
    {
        if (World.TryModule<LocalThrower>() is { } local && local.Thrower.Refers(this)) local.Thrower = null;
        if (_preview.IsAlive()) GameObject.Destroy(_preview!);
        _preview = null;
        _line = null;
        _endMarker = null;
        _arc.Clear();
        PreviewEnd = default;
        Device = AimDevice.Facing;
        Aiming = false;
        _lastMouse = default;
        _mouseSeen = _aimFromDevice = _aimOnWall = false;
        Throw = null;
        Holder = null;
        _hooks = null;
        _ai = null;
        _human = null;
        _inFlight = null;
        _launching = _throwLock = false;
        _thrownAt = 0;
        Throws = 0;
        LastPush = default;
        _botThink = _botBombWait = 0f;
        ReadsInput = true;
    }
}
