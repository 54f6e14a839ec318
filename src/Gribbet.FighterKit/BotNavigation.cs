using System.Numerics;
using Gribbet.Engine;

namespace Gribbet.FighterKit;

/// <summary>A point of a planned path. <see cref="Portal"/>: stand on this pad and be carried to the next point.</summary>
public struct NavWaypoint
{
    public Vector3 Position;
    public bool Portal;
}

/// <summary>
/// A coarse walking grid for bots, sampled once from the static physics geometry when an arena loads: square
/// cells seen from above, each column holding the surfaces a fighter can stand on (a ray down, a slope no steeper
/// than <see cref="MaxSlopeDegrees"/>, room for a body above). Neighbouring surfaces are linked when a fighter
/// walks from one to the other: a small step, or a ramp whose middle is where a slope puts it; a short drop links
/// one way, down. Portals add one-way hops. Cells missing a neighbour are edges (void, or a wall), which plans
/// keep clear of where they can; keep-out ground (<see cref="BotObjectives.KeptOut"/>) is never planned through,
/// unless the plan starts there. Planning is A* into buffers made at build time, so it allocates nothing.
/// </summary>
public sealed class BotNavigation : WorldModule
{
    public const float MaxSlopeDegrees = 46f;
    /// <summary>Height a fighter steps up without a ramp (the controller's step, and a little).</summary>
    public float StepHeight = 0.35f;
    /// <summary>Longest drop a plan walks off (shorter than what the bots' edge probe takes for an edge).</summary>
    public float MaxDrop = 1.0f;
    /// <summary>Room a fighter needs: sphere probes of this radius up to this height must meet nothing static.</summary>
    public float BodyRadius = 0.3f, BodyHeight = 1.6f;
    /// <summary>Cost factors on cells at an edge and next to one; metres added for walking over a portal's pad without riding.</summary>
    public float EdgeCost = 5f, NearEdgeCost = 1.8f, PadCost = 8f;
    /// <summary>Cost of a portal ride, as metres walked.</summary>
    public float PortalCost = 3f;

    private const int MaxLayers = 3;
    private const byte FEdge = 1, FNearEdge = 2, FKeepOut = 4, FPad = 8;
    private static readonly int[] Dx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    private static readonly int[] Dz = { 0, 1, 0, -1, 1, 1, -1, -1 };

    private float _cell;
    private Vector3 _origin;
    private int _nx, _nz, _count;
    private int[] _colStart = Array.Empty<int>();
    private byte[] _colCount = Array.Empty<byte>();
    private float[] _height = Array.Empty<float>();
    private int[] _column = Array.Empty<int>();
    private byte[] _flags = Array.Empty<byte>();
    private int[] _links = Array.Empty<int>();
    private bool _keepOutKnown;
    // The collider under each cell, while links are made.
    private Collider[] _surface = Array.Empty<Collider>();
    private readonly List<(int From, int To)> _portals = new();

    // A* state, sized at build time.
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>(), _seen = Array.Empty<int>(), _heapPos = Array.Empty<int>();
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int[] _trail = Array.Empty<int>();
    private int _heapCount, _stamp;

    public bool Ready => _count > 0;
    public int NodeCount => _count;
    public float CellSize => _cell;
    /// <summary>Plans run since the grid was built.</summary>
    public int Plans { get; private set; }
    /// <summary>Portal rides bots planned and took since the grid was built.</summary>
    public int RidesTaken;
    /// <summary>Times bots walked off an edge with no blow behind it, since the grid was built (the goal is none).</summary>
    public int WalkOffs;
    /// <summary>Wall time the last build took.</summary>
    public double BuildMilliseconds { get; private set; }
    
    /// <summary>Forgets the grid (no arena): bots walk straight again.</summary>
    public void Clear()
    {
        _count = 0;
        _nx = _nz = 0;
        _portals.Clear();
    }

    /// <summary>Samples the static geometry between <paramref name="min"/> and <paramref name="max"/> (the rays start above max.Y).</summary>
    public void Build(Vector3 min, Vector3 max, float cellSize = 0.5f)
    {
        Clear();
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var physics = World.Module<PhysicsWorld>();
        _cell = cellSize;
        _origin = new Vector3(MathF.Floor(min.X / cellSize) * cellSize, 0, MathF.Floor(min.Z / cellSize) * cellSize);
        _nx = Math.Max(1, (int)MathF.Ceiling((max.X - _origin.X) / cellSize));
        _nz = Math.Max(1, (int)MathF.Ceiling((max.Z - _origin.Z) / cellSize));
        int columns = _nx * _nz;
        _colStart = new int[columns];
        _colCount = new byte[columns];
        var heights = new List<float>(columns);
        var cols = new List<int>(columns);
        var surfaces = new List<Collider>(columns);
        var overlap = new List<Collider>();
        float top = max.Y + 2f, depth = max.Y - min.Y + 4f;
        float minUp = MathF.Cos(MaxSlopeDegrees * MathUtil.Deg2Rad);
        Span<float> found = stackalloc float[MaxLayers];
        var on = new Collider[MaxLayers];

        for (int iz = 0; iz < _nz; iz++)
        for (int ix = 0; ix < _nx; ix++)
        {
            int c = ix + iz * _nx;
            var centre = CellCentre(ix, iz);
            int layers = 0;
            float y = top, above = float.PositiveInfinity;
            for (int guard = 0; guard < 16 && layers < MaxLayers; guard++)
            {
                if (!physics.Raycast(new Vector3(centre.X, y, centre.Z), -Vector3.UnitY, y - (top - depth), out var hit)) break;
                float h = hit.Point.Y;
                // Rays skip what they start inside: the next one, from just below this surface, finds what lies under it.
                y = h - 0.02f;
                if (!IsStatic(hit.Collider)) continue;
                bool open = hit.Normal.Y >= minUp && above - h >= BodyHeight + 0.1f && Roomy(physics, overlap, new Vector3(centre.X, h, centre.Z));
                above = h;
                if (open) { on[layers] = hit.Collider; found[layers++] = h; }
            }
            _colStart[c] = heights.Count;
            _colCount[c] = (byte)layers;
            for (int i = 0; i < layers; i++) { heights.Add(found[i]); cols.Add(c); surfaces.Add(on[i]); }
        }

        _count = heights.Count;
        _height = heights.ToArray();
        _column = cols.ToArray();
        _flags = new byte[_count];
        _links = new int[_count * 8];
        Array.Fill(_links, -1);
        _surface = surfaces.ToArray();
        for (int n = 0; n < _count; n++) LinkNode(physics, n);
        _surface = Array.Empty<Collider>();
        MarkEdges();
        _keepOutKnown = false;

        _g = new float[_count];
        _parent = new int[_count];
        _seen = new int[_count];
        _heapPos = new int[_count];
        _heap = new int[_count];
        _heapKey = new float[_count];
        _trail = new int[_count];
        _stamp = 0;
        Plans = 0;
        RidesTaken = 0;
        WalkOffs = 0;
        BuildMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static bool IsStatic(Collider c) => c.AttachedRigidbody == null && c is not CharacterController;

    private bool Roomy(PhysicsWorld physics, List<Collider> overlap, Vector3 feet)
    {
        float r = BodyRadius;
        for (float up = r + 0.25f; up < BodyHeight; up += r * 2.2f)
        {
            physics.OverlapSphere(feet + new Vector3(0, up, 0), r, overlap);
            for (int i = 0; i < overlap.Count; i++)
                if (IsStatic(overlap[i])) { overlap.Clear(); return false; }
        }
        overlap.Clear();
        return true;
    }

    private Vector3 CellCentre(int ix, int iz) => new(_origin.X + (ix + 0.5f) * _cell, 0, _origin.Z + (iz + 0.5f) * _cell);

    public Vector3 PositionOf(int node)
    {
        int c = _column[node];
        var p = CellCentre(c % _nx, c / _nx);
        p.Y = _height[node];
        return p;
    }

    public bool IsEdge(int node) => (_flags[node] & FEdge) != 0;
    public bool IsKeptOut(int node) { EnsureKeepOut(); return (_flags[node] & FKeepOut) != 0; }

    private void LinkNode(PhysicsWorld physics, int n)
    {
        int c = _column[n], ix = c % _nx, iz = c / _nx;
        float h = _height[n];
        for (int d = 0; d < 8; d++)
        {
            int jx = ix + Dx[d], jz = iz + Dz[d];
            if (jx < 0 || jz < 0 || jx >= _nx || jz >= _nz) continue;
            bool diagonal = d >= 4;
            float run = diagonal ? _cell * 1.4142f : _cell;
            float climb = MathF.Max(StepHeight, run * MathF.Tan(MaxSlopeDegrees * MathUtil.Deg2Rad));
            int best = NodeIn(jx + jz * _nx, h, out float dh);
            if (best < 0) continue;
            // One convex piece has no gap or wall inside it: only a walk from one piece onto another is probed.
            bool walk = MathF.Abs(dh) <= climb && (_surface[n] == _surface[best] || MiddleFits(physics, n, best));
            bool drop = !walk && dh < 0f && -dh <= MaxDrop;
            if (!walk && !drop) continue;
            // A diagonal must not cut a corner: both sides it passes between must hold ground near its height.
            if (diagonal && (!Near(ix + Dx[d], iz, h) || !Near(ix, iz + Dz[d], h))) continue;
            _links[n * 8 + d] = best;
        }
    }

    /// <summary>The surface of a column nearest in height to <paramref name="h"/>, with the height change.</summary>
    private int NodeIn(int column, float h, out float dh)
    {
        int best = -1;
        dh = 0f;
        float bestAbs = float.PositiveInfinity;
        for (int i = 0; i < _colCount[column]; i++)
        {
            int m = _colStart[column] + i;
            float d = _height[m] - h;
            if (MathF.Abs(d) < bestAbs) { bestAbs = MathF.Abs(d); best = m; dh = d; }
        }
        return best;
    }

    private bool Near(int ix, int iz, float h)
    {
        if (ix < 0 || iz < 0 || ix >= _nx || iz >= _nz) return false;
        return NodeIn(ix + iz * _nx, h, out float dh) >= 0 && MathF.Abs(dh) <= StepHeight + _cell;
    }

    /// <summary>Ground halfway between two surfaces lies where a step or a slope puts it (no gap, no wall between).</summary>
    private bool MiddleFits(PhysicsWorld physics, int a, int b)
    {
        var pa = PositionOf(a);
        var pb = PositionOf(b);
        var mid = (pa + pb) * 0.5f;
        float hi = MathF.Max(pa.Y, pb.Y), lo = MathF.Min(pa.Y, pb.Y);
        var from = new Vector3(mid.X, hi + 0.6f, mid.Z);
        if (!physics.Raycast(from, -Vector3.UnitY, hi - lo + 1.2f, out var hit) || !IsStatic(hit.Collider)) return false;
        float y = hit.Point.Y;
        if (hi - lo <= StepHeight) return y >= lo - 0.15f && y <= hi + 0.15f;
        // On a slope the middle lies halfway up; over a sheer step it lies at one end.
        return MathF.Abs(y - mid.Y) <= 0.15f;
    }

    private void MarkEdges()
    {
        for (int n = 0; n < _count; n++)
            for (int d = 0; d < 8; d++)
                if (_links[n * 8 + d] < 0) { _flags[n] |= FEdge; break; }
        for (int n = 0; n < _count; n++)
        {
            if ((_flags[n] & FEdge) != 0) continue;
            for (int d = 0; d < 8; d++)
            {
                int m = _links[n * 8 + d];
                if (m >= 0 && (_flags[m] & FEdge) != 0) { _flags[n] |= FNearEdge; break; }
            }
        }
    }

    /// <summary>Keep-out areas are the game's components, registered once they are enabled: read them at the first plan.</summary>
    private void EnsureKeepOut()
    {
        if (_keepOutKnown || _count == 0) return;
        _keepOutKnown = true;
        var hints = World.Module<BotObjectives>();
        if (hints.KeepOut.Count == 0) return;
        for (int n = 0; n < _count; n++)
            if (hints.KeptOut(PositionOf(n) + new Vector3(0, 0.05f, 0))) _flags[n] |= FKeepOut;
    }

    /// <summary>Forgets what keep-out areas covered, so the next plan reads them again (a game that moves its water).</summary>
    public void KeepOutChanged()
    {
        for (int n = 0; n < _count; n++) _flags[n] = (byte)(_flags[n] & ~FKeepOut);
        _keepOutKnown = false;
    }

    /// <summary>A one-way ride: standing on <paramref name="pad"/> carries a fighter to <paramref name="exit"/>.</summary>
    public bool AddPortal(Vector3 pad, Vector3 exit)
    {
        int a = NodeAt(pad), b = NodeAt(exit);
        if (a < 0 || b < 0) return false;
        _portals.Add((a, b));
        // Walking over a pad on the way elsewhere would ride it: plans cross pads only when there is no other way.
        for (int n = 0; n < _count; n++)
            if (Vector3.DistanceSquared(PositionOf(n), PositionOf(a)) <= 1.2f * 1.2f) _flags[n] |= FPad;
        return true;
    }

    public int PortalCount => _portals.Count;

    /// <summary>Where portal <paramref name="index"/>'s pad and the exit it carries to are (on the grid).</summary>
    public void Portal(int index, out Vector3 pad, out Vector3 exit)
    {
        pad = PositionOf(_portals[index].From);
        exit = PositionOf(_portals[index].To);
    }

    /// <summary>The surface under a fighter's feet (or a point): the one in its column nearest in height, within a metre or so.</summary>
    public int NodeAt(Vector3 feet)
    {
        if (_count == 0) return -1;
        int ix = (int)MathF.Floor((feet.X - _origin.X) / _cell), iz = (int)MathF.Floor((feet.Z - _origin.Z) / _cell);
        if (ix < 0 || iz < 0 || ix >= _nx || iz >= _nz) return -1;
        int n = NodeIn(ix + iz * _nx, feet.Y, out float dh);
        return n >= 0 && dh <= 1.2f && dh >= -2f ? n : -1;
    }

    /// <summary>The surface under a point, or the nearest one round it within <paramref name="radius"/> (a fighter pressed against a wall stands off the grid).</summary>
    public int NearestNode(Vector3 p, float radius = 1.5f)
    {
        int n = NodeAt(p);
        if (n >= 0) return n;
        if (_count == 0) return -1;
        int ix = (int)MathF.Floor((p.X - _origin.X) / _cell), iz = (int)MathF.Floor((p.Z - _origin.Z) / _cell);
        int r = (int)MathF.Ceiling(radius / _cell);
        int best = -1;
        float bestD = float.PositiveInfinity;
        for (int jz = iz - r; jz <= iz + r; jz++)
        for (int jx = ix - r; jx <= ix + r; jx++)
        {
            if (jx < 0 || jz < 0 || jx >= _nx || jz >= _nz) continue;
            int m = NodeIn(jx + jz * _nx, p.Y, out float dh);
            if (m < 0 || dh > 1.2f || dh < -2f) continue;
            var q = PositionOf(m);
            float d = Flat(q - p).LengthSquared() + dh * dh;
            if (d < bestD && d <= radius * radius + 1f) { bestD = d; best = m; }
        }
        return best;
    }

    /// <summary>
    /// Whether a fighter walks straight from <paramref name="from"/> to <paramref name="to"/> on linked ground: no gap,
    /// wall or keep-out ground between, and no edge cell but near the two ends.
    /// </summary>
    public bool Straight(Vector3 from, Vector3 to)
    {
        EnsureKeepOut();
        int cur = NearestNode(from, 0.8f);
        if (cur < 0) return false;
        var flat = Flat(to - from);
        float len = flat.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (_cell * 0.5f)));
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps;
            var p = from + flat * t;
            int ix = (int)MathF.Floor((p.X - _origin.X) / _cell), iz = (int)MathF.Floor((p.Z - _origin.Z) / _cell);
            int cc = _column[cur], cx = cc % _nx, cz = cc / _nx;
            if (ix == cx && iz == cz) continue;
            int next = LinkTo(cur, ix - cx, iz - cz);
            if (next < 0)
            {
                // A step straight across a corner: go by either side.
                int side = LinkTo(cur, ix - cx, 0);
                if (side >= 0) next = LinkTo(side, 0, iz - cz);
                if (next < 0 && (side = LinkTo(cur, 0, iz - cz)) >= 0) next = LinkTo(side, ix - cx, 0);
            }
            if (next < 0) return false;
            float along = len * t;
            if ((_flags[next] & FKeepOut) != 0) return false;
            if ((_flags[next] & (FEdge | FPad)) != 0 && along > 0.8f && len - along > 0.8f) return false;
            cur = next;
        }
        var end = PositionOf(cur);
        return MathF.Abs(end.Y - to.Y) < 1.2f;
    }

    private int LinkTo(int node, int dx, int dz)
    {
        if (dx == 0 && dz == 0) return node;
        if (dx < -1 || dx > 1 || dz < -1 || dz > 1) return -1;
        for (int d = 0; d < 8; d++)
            if (Dx[d] == dx && Dz[d] == dz) return _links[node * 8 + d];
        return -1;
    }

    /// <summary>
    /// Plans a walk from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/> (corner points,
    /// the last one at the goal's surface) and returns the point count, or -1 when no surface within
    /// <paramref name="reach"/> of the goal can be walked to. An unreachable goal still gets the path to the nearest
    /// reachable surface within that reach (a pickup up on a block is struck from beside it).
    /// </summary>
    public int Plan(Vector3 from, Vector3 to, Span<NavWaypoint> path, bool portals = true, float reach = 1.5f)
    {
        if (_count == 0 || path.Length == 0) return -1;
        EnsureKeepOut();
        int start = NearestNode(from, 1.5f), goal = NearestNode(to, reach + 0.5f);
        if (start < 0) return -1;
        Plans++;
        bool startOut = (_flags[start] & FKeepOut) != 0;
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); _stamp = 1; }
        _heapCount = 0;
        Open(start, 0f, Heuristic(start, to), -1);
        int best = start;
        float bestD = GoalDistance(start, to);
        int found = -1;
        while (_heapCount > 0)
        {
            int n = Pop();
            if (n == goal) { found = n; break; }
            float dn = GoalDistance(n, to);
            if (dn < bestD) { bestD = dn; best = n; }
            float gn = _g[n];
            for (int d = 0; d < 8; d++)
            {
                int m = _links[n * 8 + d];
                if (m < 0) continue;
                byte f = _flags[m];
                if ((f & FKeepOut) != 0 && !startOut) continue;
                float step = d >= 4 ? _cell * 1.4142f : _cell;
                float climb = _height[m] - _height[n];
                float cost = step + (climb > 0 ? climb * 1.5f : 0f);
                if ((f & FEdge) != 0) cost *= EdgeCost;
                else if ((f & FNearEdge) != 0) cost *= NearEdgeCost;
                // Walking on off a pad means walking over it (which would ride it): a ride itself pays no such toll.
                if ((_flags[n] & FPad) != 0 && (f & FPad) == 0) cost += PadCost;
                if ((f & FKeepOut) != 0) cost *= 10f;
                Relax(m, gn + cost, to, n);
            }
            if (!portals) continue;
            for (int i = 0; i < _portals.Count; i++)
                if (_portals[i].From == n) Relax(_portals[i].To, gn + PortalCost, to, n);
        }
        if (found < 0)
        {
            if (bestD > reach) return -1;
            found = best;
        }
        int len = 0;
        for (int n = found; n >= 0 && len < _trail.Length; n = _parent[n]) _trail[len++] = n;
        _trail.AsSpan(0, len).Reverse();
        return Simplify(from, len, path);
    }

    private float Heuristic(int n, Vector3 to) => Flat(PositionOf(n) - to).Length();

    private float GoalDistance(int n, Vector3 to)
    {
        var d = PositionOf(n) - to;
        float up = MathF.Max(0f, MathF.Abs(d.Y) - 1f);
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z + up * up * 4f);
    }

    private bool IsRide(int a, int b)
    {
        for (int i = 0; i < _portals.Count; i++)
            if (_portals[i].From == a && _portals[i].To == b) return true;
        return false;
    }

    /// <summary>Corner points of the trail: from each corner, the farthest trail point it walks to straight.</summary>
    private int Simplify(Vector3 from, int len, Span<NavWaypoint> path)
    {
        int count = 0;
        var anchor = from;
        int i = 0;
        while (i < len - 1 && count < path.Length)
        {
            int j = i + 1;
            if (IsRide(_trail[i], _trail[j]))
            {
                path[count++] = new NavWaypoint { Position = PositionOf(_trail[i]), Portal = true };
                anchor = PositionOf(_trail[j]);
                i = j;
                continue;
            }
            while (j + 1 < len && !IsRide(_trail[j], _trail[j + 1]) && Straight(anchor, PositionOf(_trail[j + 1]))) j++;
            // A ride starts from its pad: the corner before it is the pad itself.
            path[count++] = new NavWaypoint { Position = PositionOf(_trail[j]) };
            anchor = PositionOf(_trail[j]);
            i = j;
        }
        if (count == 0) path[count++] = new NavWaypoint { Position = PositionOf(_trail[Math.Max(0, len - 1)]) };
        return count;
    }

    private void Relax(int m, float g, Vector3 to, int parent)
    {
        if (_seen[m] == _stamp)
        {
            if (g >= _g[m] || _heapPos[m] < 0) return;
            _g[m] = g;
            _parent[m] = parent;
            _heapKey[_heapPos[m]] = g + Heuristic(m, to);
            Up(_heapPos[m]);
            return;
        }
        Open(m, g, g + Heuristic(m, to), parent);
    }

    private void Open(int n, float g, float key, int parent)
    {
        _seen[n] = _stamp;
        _g[n] = g;
        _parent[n] = parent;
        int i = _heapCount++;
        _heap[i] = n;
        _heapKey[i] = key;
        _heapPos[n] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        int last = --_heapCount;
        if (last > 0)
        {
            _heap[0] = _heap[last];
            _heapKey[0] = _heapKey[last];
            _heapPos[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= _heapKey[i]) break;
            Swap(i, p);
            i = p;
        }
    }

    private void Down(int i)
    {
        while (true)
        {
            int l = i * 2 + 1, r = l + 1, s = i;
            if (l < _heapCount && _heapKey[l] < _heapKey[s]) s = l;
            if (r < _heapCount && _heapKey[r] < _heapKey[s]) s = r;
            if (s == i) return;
            Swap(i, s);
            i = s;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        (_heapKey[a], _heapKey[b]) = (_heapKey[b], _heapKey[a]);
        _heapPos[_heap[a]] = a;
        _heapPos[_heap[b]] = b;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
