/*
 * Tests world-space shapes against each other and gives closest points, ray hits and box bounds,
 * with small conversions to and from Jitter's maths types. Overlap is the main path: it compares
 * bounds, sends a mesh to MeshOverlap and settles convex pairs by point distance, segment distance
 * or separating axes. MeshOverlap wraps the other shape in a MeshShapeTest and runs it over the
 * triangles, through the mesh's MeshGrid if it has one. A grid must be built from the same
 * triangle array that the shape carries, since it hands back only triangle numbers. Touching
 * counts as overlap, so comparisons are inclusive or carry a little slack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Motorvale.Engine.Physics;

/// <summary>
/// The switches in Geometry send whatever they don't name to their box arm, so a new kind would be
/// tested as a box until each switch has a case for it.
/// </summary>
internal enum ShapeKind { Box, Sphere, Capsule, Mesh }

/// <summary>A collider's shape in world space, for the trigger tests, overlap queries and closest points.</summary>
internal struct WorldShape
{
    public ShapeKind kind;
    /// <summary>
    /// Read for spheres and boxes; the capsule tests work from a and b instead.
    /// </summary>
    public Vector3 center;
    /// <summary>
    /// Must be a unit quaternion, because the box tests use its conjugate as the inverse.
    /// </summary>
    public Quaternion rotation;
    /// <summary>Box half extents (box only).</summary>
    public Vector3 half;
    /// <summary>Sphere or capsule radius.</summary>
    public float radius;
    /// <summary>Capsule segment ends (capsule only).</summary>
    public Vector3 a, b;
    /// <summary>World-space triangles (mesh only): three vertices per triangle.</summary>
    public Vector3[] triangles;
    /// <summary>
    /// Bounds the plain loop over triangles when there is no grid, so the array may be longer than
    /// three times this.
    /// </summary>
    public int triangleCount;
    /// <summary>Triangles by ground cell (mesh only), so that a small shape tests only the triangles near it.</summary>
    public MeshGrid grid;
    /// <summary>
    /// Must enclose the whole shape: Overlap rejects on it first, and MeshOverlap uses it to choose
    /// grid cells, so bounds that are too small lose real contacts.
    /// </summary>
    public Bounds bounds;
}

/// <summary>A uniform grid over X/Z of a mesh's world triangles.</summary>
internal sealed class MeshGrid
{
    private float _minX, _minZ, _cell;
    private int _nx, _nz;
    /// <summary>
    /// Cell c owns _tris[_start[c]] up to, but not including, _tris[_start[c + 1]]. A triangle is
    /// listed in each cell its X/Z box covers, so it can appear several times; _stamp holds the
    /// number of the last query that tested it.
    /// </summary>
    private int[] _start = Array.Empty<int>(), _tris = Array.Empty<int>(), _stamp = Array.Empty<int>();
    /// <summary>
    /// Number of the current query. Any writes this and _stamp, so queries on one grid must not run
    /// at the same time or nest.
    /// </summary>
    private int _mark;

    /// <summary>
    /// Must run before Any, because an unbuilt grid has no cells to clamp to. Old stamps may stay
    /// when the count is unchanged: they are never above _mark, and the next query raises it first.
    /// </summary>
    public void Build(Vector3[] tris, int count, Bounds bounds)
    {
        Vector3 lo = bounds.min, hi = bounds.max;
        // Aims for about one cell per two triangles on a square mesh: 20,000 triangles give
        // sqrt(10,000) = 100 cells along the longer side.
        int target = Math.Clamp((int)MathF.Sqrt(count / 2f), 1, 256);
        float span = MathF.Max(hi.X - lo.X, hi.Z - lo.Z);
        // The lower limit keeps the divisions below valid when the mesh has no extent in X and Z.
        _cell = MathF.Max(span / target, 1e-3f);
        _minX = lo.X; _minZ = lo.Z;
        // The extra cell takes points on the far edge: a width of 50 with cells of 0.5 gives 101
        // columns, and x = hi.X falls in the last.
        _nx = Math.Clamp((int)((hi.X - lo.X) / _cell) + 1, 1, 512);
        _nz = Math.Clamp((int)((hi.Z - lo.Z) / _cell) + 1, 1, 512);
        int cells = _nx * _nz;
        // One entry more than there are cells, so that the last cell also has an end. A reused
        // array must be cleared because the first pass counts up in it.
        if (_start.Length != cells + 1) _start = new int[cells + 1]; else Array.Clear(_start);
        if (_stamp.Length != count) _stamp = new int[count];
        // count, then fill (counting sort by cell)
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int total = 0;
                // Turns counts into start offsets: counts 2, 0, 3 become 0, 2, 2, and the closing
                // entry becomes 5.
                for (int c = 0; c < cells; c++) { int k = _start[c]; _start[c] = total; total += k; }
                _start[cells] = total;
                if (_tris.Length != total) _tris = new int[total];
            }
            // The second pass moves a write position along for each cell. It does so in a copy,
            // since _start must keep the offsets for queries.
            var fill = pass == 1 ? (int[])_start.Clone() : null;
            for (int i = 0; i < count; i++)
            {
                Vector3 a = tris[3 * i], b = tris[3 * i + 1], c = tris[3 * i + 2];
                Range(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Max(a.X, MathF.Max(b.X, c.X)),
                      MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), out int x0, out int x1, out int z0, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cellIndex = z * _nx + x;
                        if (pass == 0) _start[cellIndex]++;
                        else _tris[fill[cellIndex]++] = i;
                    }
            }
        }
    }

    private void Range(float x0f, float x1f, float z0f, float z1f, out int x0, out int x1, out int z0, out int z1)
    {
        // Build and Any share this mapping, so a triangle and a box that overlap in X/Z always
        // share a cell. Clamping keeps that true outside the grid, where both land in the edge
        // cells. With _minX = -10 and cells of 0.5, x from -9.2 to -8.9 covers columns 1 to 2.
        x0 = Math.Clamp((int)MathF.Floor((x0f - _minX) / _cell), 0, _nx - 1);
        x1 = Math.Clamp((int)MathF.Floor((x1f - _minX) / _cell), 0, _nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((z0f - _minZ) / _cell), 0, _nz - 1);
        z1 = Math.Clamp((int)MathF.Floor((z1f - _minZ) / _cell), 0, _nz - 1);
    }

    /// <summary>Calls the test for each triangle whose cells meet the box, once each, until it returns true.</summary>
    public bool Any<T>(Bounds box, ref T test) where T : struct, ITriangleTest
    {
        // Raising the mark makes all earlier stamps stale without clearing them. Before the
        // counter can overflow, the stamps go back to 0 and numbering restarts at 1, so an old
        // stamp can't match a new query.
        if (++_mark == int.MaxValue) { Array.Clear(_stamp); _mark = 1; }
        Vector3 lo = box.min, hi = box.max;
        Range(lo.X, hi.X, lo.Z, hi.Z, out int x0, out int x1, out int z0, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cellIndex = z * _nx + x;
                for (int k = _start[cellIndex]; k < _start[cellIndex + 1]; k++)
                {
                    int tri = _tris[k];
                    // A triangle spanning several cells comes up once per cell; the stamp lets
                    // only the first through.
                    if (_stamp[tri] == _mark) continue;
                    _stamp[tri] = _mark;
                    if (test.Test(tri)) return true;
                }
            }
        return false;
    }
}

/// <summary>
/// The argument is a triangle number, so its vertices start at three times that index. Returning
/// true ends the walk.
/// </summary>
internal interface ITriangleTest { bool Test(int triangle); }

/// <summary>Conversions between System.Numerics and Jitter's maths types (same memory layout).</summary>
internal static class J
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix M(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // System.Numerics uses row vectors (v * M); Jitter uses column vectors (M * v): transpose.
        return new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
    }

    /// <summary>Inverse inertia (world) times a vector.</summary>
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>R * S * R^T for a local symmetric matrix S and a rotation q.</summary>
    public static JSymmetricMatrix RotateSym(in JSymmetricMatrix s, Quaternion q)
    {
        // Each column is R * (S * (R^T * axis)): turn the world axis into local space, multiply,
        // turn back. With a quarter turn about Z and S = diag(1, 2, 3), X becomes -Y, then -2Y,
        // then 2X, so M11 is 2.
        Vector3 c0 = Mul(s, Vector3.Transform(Vector3.UnitX, Quaternion.Conjugate(q)));
        Vector3 c1 = Mul(s, Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(q)));
        Vector3 c2 = Mul(s, Vector3.Transform(Vector3.UnitZ, Quaternion.Conjugate(q)));
        c0 = Vector3.Transform(c0, q); c1 = Vector3.Transform(c1, q); c2 = Vector3.Transform(c2, q);
        // The result is symmetric, so the upper triangle of the three columns is enough.
        return new JSymmetricMatrix(c0.X, c1.X, c2.X, c1.Y, c2.Y, c2.Z);
    }
}

/// <summary>Our own overlap tests and closest points (boxes, spheres, capsules and triangle meshes).</summary>
internal static class Geometry
{
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short counts as the point a, which avoids dividing by almost zero.
        if (len2 < 1e-12f) return a;
        // Clamping keeps the result between the ends: for a = (0,0,0), b = (4,0,0) and p =
        // (6,1,0), t is 24 / 16 = 1.5, cut to 1, which gives b.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestPointOnBox(Vector3 p, Vector3 center, Quaternion rot, Vector3 half)
    {
        Quaternion inv = Quaternion.Conjugate(rot);
        Vector3 local = Vector3.Transform(p - center, inv);
        // In the box's own space the nearest point is a plain clamp. A point inside is left where
        // it is, so its distance comes out as 0 apart from rounding.
        local = Vector3.Clamp(local, -half, half);
        return center + Vector3.Transform(local, rot);
    }

    /// <summary>Closest point of a triangle to a point (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // The corners are tried first, then the edges, and the face is what remains. Each later
        // case relies on the earlier ones having returned.
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // The three values are unscaled weights of a, b and c. For a = (0,0,0), b = (4,0,0), c =
        // (0,4,0) and p = (1,1,5) they are 128, 64 and 64, so v = w = 0.25 and the result is
        // (1,1,0).
        float denom = 1f / (va + vb + vc);
        float v = vb * denom, w = vc * denom;
        return a + ab * v + ac * w;
    }

    /// <summary>Squared distance between two segments (Ericson 5.1.9).</summary>
    public static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are treated as points, here and in the two cases below,
        // because a and e are divisors.
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and t is worked
                // out from it.
                s = denom != 0f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is cut to an end, the old s no longer fits and is found again for that
                // end. For (0,0,0)-(4,0,0) and (6,1,0)-(6,5,0), t = -0.25 becomes 0, s stays 1,
                // and the squared distance is 5.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        Vector3 c1 = p1 + d1 * s, c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>Smallest squared distance from a segment to a convex set given by its closest-point function
    /// (the distance is convex along the segment, so a golden-section search finds it).</summary>
    private static float SegmentConvexDistSq<T>(Vector3 a, Vector3 b, in T set) where T : struct, IClosest
    {
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = set.DistSq(Vector3.Lerp(a, b, x1)), f2 = set.DistSq(Vector3.Lerp(a, b, x2));
        // Each round keeps 0.618 of the interval and reuses one of the two probes, so it costs one
        // new distance. After 24 rounds about 0.00001 of the segment is left.
        for (int i = 0; i < 24; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = set.DistSq(Vector3.Lerp(a, b, x1)); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = set.DistSq(Vector3.Lerp(a, b, x2)); }
        }
        float best = MathF.Min(f1, f2);
        // The probes never reach the ends themselves, so both are measured separately. The answer
        // comes from sampled points and can be slightly too large, which is why callers add 1e-9.
        best = MathF.Min(best, set.DistSq(a));
        return MathF.Min(best, set.DistSq(b));
    }

    /// <summary>
    /// The set must be convex, or the search can settle in the wrong dip. The struct constraint on
    /// the caller avoids boxing.
    /// </summary>
    private interface IClosest { float DistSq(Vector3 p); }

    private readonly struct BoxSet : IClosest
    {
        private readonly Vector3 _c, _h; private readonly Quaternion _r;
        public BoxSet(Vector3 c, Quaternion r, Vector3 h) { _c = c; _r = r; _h = h; }
        public float DistSq(Vector3 p) => Vector3.DistanceSquared(p, ClosestPointOnBox(p, _c, _r, _h));
    }

    private readonly struct TriSet : IClosest
    {
        private readonly Vector3 _a, _b, _c;
        public TriSet(Vector3 a, Vector3 b, Vector3 c) { _a = a; _b = b; _c = c; }
        public float DistSq(Vector3 p) => Vector3.DistanceSquared(p, ClosestPointOnTriangle(p, _a, _b, _c));
    }

    /// <summary>True when two world shapes overlap (touching counts). Two meshes never overlap.</summary>
    public static bool Overlap(in WorldShape s, in WorldShape t)
    {
        if (!s.bounds.Intersects(t.bounds)) return false;
        if (s.kind == ShapeKind.Mesh && t.kind == ShapeKind.Mesh) return false;
        // The mesh always goes first, so MeshOverlap has one order to handle. Past these lines
        // both shapes are convex.
        if (s.kind == ShapeKind.Mesh) return MeshOverlap(s, t);
        if (t.kind == ShapeKind.Mesh) return MeshOverlap(t, s);
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                // The other shape's own radius is already taken off the distance: spheres of
                // radius 2 and 3 with centres 5 apart give 2 * 2 <= 2 * 2, which is touching.
                return PointShapeDistSq(s.center, t) <= s.radius * s.radius;
            case ShapeKind.Capsule:
                return CapsuleShape(s, t);
            default: // box
                switch (t.kind)
                {
                    case ShapeKind.Sphere: return PointShapeDistSq(t.center, s) <= t.radius * t.radius;
                    case ShapeKind.Capsule: return CapsuleShape(t, s);
                    default: return BoxBox(s.center, s.rotation, s.half, t.center, t.rotation, t.half);
                }
        }
    }

    /// <summary>Squared distance from a point to a convex world shape (0 inside).</summary>
    private static float PointShapeDistSq(Vector3 p, in WorldShape t)
    {
        // A mesh would fall into the box arm here, so callers must have dealt with meshes already.
        switch (t.kind)
        {
            case ShapeKind.Sphere:
                float d = MathF.Max(0f, Vector3.Distance(p, t.center) - t.radius);
                return d * d;
            case ShapeKind.Capsule:
                float dc = MathF.Max(0f, Vector3.Distance(p, ClosestPointOnSegment(p, t.a, t.b)) - t.radius);
                return dc * dc;
            default:
                return Vector3.DistanceSquared(p, ClosestPointOnBox(p, t.center, t.rotation, t.half));
        }
    }

    /// <summary>
    /// The first argument must be the capsule, treated as its segment grown by the radius; Overlap
    /// swaps the pair when needed.
    /// </summary>
    private static bool CapsuleShape(in WorldShape cap, in WorldShape t)
    {
        float r = cap.radius;
        switch (t.kind)
        {
            case ShapeKind.Sphere:
            {
                Vector3 q = ClosestPointOnSegment(t.center, cap.a, cap.b);
                float rr = r + t.radius;
                return Vector3.DistanceSquared(q, t.center) <= rr * rr;
            }
            case ShapeKind.Capsule:
            {
                float rr = r + t.radius;
                return SegmentSegmentDistSq(cap.a, cap.b, t.a, t.b) <= rr * rr;
            }
            default:
                return SegmentConvexDistSq(cap.a, cap.b, new BoxSet(t.center, t.rotation, t.half)) <= r * r + 1e-9f;
        }
    }

    /// <summary>
    /// Only the surface counts: a shape wholly inside a closed mesh that touches no triangle gives
    /// false, as does a mesh without triangles.
    /// </summary>
    private static bool MeshOverlap(in WorldShape mesh, in WorldShape t)
    {
        var tris = mesh.triangles;
        if (tris == null) return false;
        var test = new MeshShapeTest(tris, t);
        if (mesh.grid != null) return mesh.grid.Any(t.bounds, ref test);
        for (int i = 0; i < mesh.triangleCount; i++)
            if (test.Test(i)) return true;
        return false;
    }

    private struct MeshShapeTest : ITriangleTest
    {
        private readonly Vector3[] _tris;
        private readonly WorldShape _t;

        public MeshShapeTest(Vector3[] tris, in WorldShape t) { _tris = tris; _t = t; }

        public bool Test(int i)
        {
            Vector3 a = _tris[3 * i], b = _tris[3 * i + 1], c = _tris[3 * i + 2];
            Vector3 lo = _t.bounds.min, hi = _t.bounds.max;
            Vector3 tlo = Vector3.Min(a, Vector3.Min(b, c)), thi = Vector3.Max(a, Vector3.Max(b, c));
            // The grid sorts by X/Z alone, so this is where triangles far above or below drop out,
            // before the costlier tests.
            if (tlo.X > hi.X || thi.X < lo.X || tlo.Y > hi.Y || thi.Y < lo.Y || tlo.Z > hi.Z || thi.Z < lo.Z) return false;
            return _t.kind switch
            {
                ShapeKind.Sphere => Vector3.DistanceSquared(ClosestPointOnTriangle(_t.center, a, b, c), _t.center) <= _t.radius * _t.radius,
                ShapeKind.Capsule => SegmentConvexDistSq(_t.a, _t.b, new TriSet(a, b, c)) <= _t.radius * _t.radius + 1e-9f,
                _ => BoxTriangle(_t.center, _t.rotation, _t.half, a, b, c),
            };
        }
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> A = stackalloc Vector3[3];
        Span<Vector3> B = stackalloc Vector3[3];
        A[0] = Vector3.Transform(Vector3.UnitX, ra); A[1] = Vector3.Transform(Vector3.UnitY, ra); A[2] = Vector3.Transform(Vector3.UnitZ, ra);
        B[0] = Vector3.Transform(Vector3.UnitX, rb); B[1] = Vector3.Transform(Vector3.UnitY, rb); B[2] = Vector3.Transform(Vector3.UnitZ, rb);
        Vector3 d = cb - ca;
        // One separating axis is enough to prove a gap, so the six cheap face normals go before
        // the nine edge pairs.
        for (int i = 0; i < 3; i++) if (Separated(A[i], d, ha, A, hb, B)) return false;
        for (int i = 0; i < 3; i++) if (Separated(B[i], d, ha, A, hb, B)) return false;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(A[i], B[j]);
                // Nearly parallel edges give no usable direction, and the face normals already
                // cover that case.
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(axis, d, ha, A, hb, B)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 d, Vector3 ha, Span<Vector3> A, Vector3 hb, Span<Vector3> B)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(A[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(A[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(A[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(B[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(B[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(B[2], axis));
        // The axis needn't have unit length, as both sides scale with it. Two boxes of half size 1
        // with centres 3 apart along X give 3 > 1 + 1, a gap. The slack leans towards overlap, so
        // rounding doesn't part touching boxes.
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + 1e-6f;
    }

    /// <summary>Separating-axis test of an oriented box and a triangle (13 axes).</summary>
    public static bool BoxTriangle(Vector3 c, Quaternion rot, Vector3 h, Vector3 a, Vector3 b, Vector3 cc)
    {
        Quaternion inv = Quaternion.Conjugate(rot);
        // In the box's space it is centred on the origin and aligned with the axes, so its reach
        // along an axis is simply -r to r.
        Vector3 v0 = Vector3.Transform(a - c, inv), v1 = Vector3.Transform(b - c, inv), v2 = Vector3.Transform(cc - c, inv);
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;
        // box face normals
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X) return false;
        if (MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y) return false;
        if (MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z) return false;
        // triangle normal
        Vector3 n = Vector3.Cross(e0, e1);
        // A triangle collapsed to a line or point has no normal, so the plane test is skipped and
        // the other axes decide.
        if (n.LengthSquared() > 1e-14f)
        {
            float dist = Vector3.Dot(n, v0);
            float r = h.X * MathF.Abs(n.X) + h.Y * MathF.Abs(n.Y) + h.Z * MathF.Abs(n.Z);
            // Catches a large slanted triangle that the face tests let through: for h = (1,1,1)
            // and the plane x + y = 3, dist is 3 and r is 2, so they are apart.
            if (MathF.Abs(dist) > r) return false;
        }
        // edge cross products
        Span<Vector3> edges = stackalloc Vector3[3];
        edges[0] = e0; edges[1] = e1; edges[2] = e2;
        for (int i = 0; i < 3; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 u = k == 0 ? Vector3.UnitX : k == 1 ? Vector3.UnitY : Vector3.UnitZ;
                Vector3 axis = Vector3.Cross(u, edges[i]);
                // An edge parallel to this box axis gives no direction to test.
                if (axis.LengthSquared() < 1e-12f) continue;
                float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
                float r = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
                if (MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r) return false;
            }
        }
        return true;
    }

    /// <summary>Two-sided ray/triangle test (Möller-Trumbore). Returns the distance along a unit direction.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray runs along the triangle's plane, or the triangle has no area; there is no single
        // hit point.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        // A hair of tolerance, so that a ray down a seam between two triangles never slips through both.
        const float eps = 1e-5f;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -eps || u > 1f + eps) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        // The direction must have unit length for this to be a distance. From (1,5,1) straight
        // down onto (0,0,0), (4,0,0), (0,0,4), u = v = 0.25 and t = 5. A hit behind the origin
        // leaves a negative t, so read the outputs only when the result is true.
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        // Turns the normal against the ray, whichever way the triangle is wound.
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }

    /// <summary>World AABB of an oriented box.</summary>
    public static Bounds BoxBounds(Vector3 c, Quaternion rot, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        // Each world extent adds up how far the three box axes reach along it; absolute values
        // pick the farthest corner. Half sizes (2,1,1) turned 45 degrees about Y reach 0.707 * 2 +
        // 0.707 * 1, about 2.12, in X.
        Vector3 e = new(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds { center = c, extents = e };
    }

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
