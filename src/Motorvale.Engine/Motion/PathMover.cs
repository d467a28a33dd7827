using System.Numerics;

namespace Motorvale.Engine;

/// <summary>
/// Moves its object along a smooth curve through a list of points (a closed loop or an open run), taking
/// <see cref="time"/> seconds for the whole path; the object faces along the curve. Change the pace with
/// <see cref="ChangeSpeed"/>: the value is the time the path takes, so a larger value is slower.
/// </summary>
public class PathMover : Component
{
    public List<Transform> waypoints = new();
    /// <summary>Seconds the whole path takes.</summary>
    public float time = 20f;
    public bool loop = true;
    /// <summary>How far along the path the object is, 0..1.</summary>
    public float progress;

    [NonSerialized] Vector3[] _samples = Array.Empty<Vector3>();
    [NonSerialized] float[] _lengths = Array.Empty<float>();
    [NonSerialized] int _hint;

    public float Length => _lengths.Length > 0 ? _lengths[^1] : 0f;

    public void ChangeSpeed(float pathTime) => time = pathTime;

    public override void Start() => Rebuild();

    /// <summary>Samples the curve again (after the waypoints moved).</summary>
    public void Rebuild()
    {
        var pts = new List<Vector3>();
        foreach (var w in waypoints) if (w != null) pts.Add(w.position);
        if (pts.Count < 2) { _samples = Array.Empty<Vector3>(); _lengths = Array.Empty<float>(); return; }
        const int perSpan = 8;
        int spans = loop ? pts.Count : pts.Count - 1;
        _samples = new Vector3[spans * perSpan + 1];
        int n = 0;
        for (int i = 0; i < spans; i++)
        {
            Vector3 p0 = At(pts, i - 1), p1 = At(pts, i), p2 = At(pts, i + 1), p3 = At(pts, i + 2);
            for (int k = 0; k < perSpan; k++) _samples[n++] = CatmullRom(p0, p1, p2, p3, k / (float)perSpan);
        }
        _samples[n] = loop ? pts[0] : pts[^1];
        _lengths = new float[_samples.Length];
        for (int i = 1; i < _samples.Length; i++) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        _hint = 0;
        Place();
    }

    Vector3 At(List<Vector3> pts, int i)
    {
        if (loop) return pts[((i % pts.Count) + pts.Count) % pts.Count];
        return pts[Math.Clamp(i, 0, pts.Count - 1)];
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public override void Update()
    {
        if (_samples.Length < 2 || time <= 0f) return;
        progress += Time.deltaTime / time;
        if (loop) progress -= MathF.Floor(progress);
        else progress = MathF.Min(progress, 1f);
        Place();
    }

    void Place()
    {
        if (_samples.Length < 2) return;
        float s = progress * Length;
        if (_hint >= _lengths.Length - 1 || _lengths[_hint] > s) _hint = 0;
        while (_hint < _lengths.Length - 2 && _lengths[_hint + 1] < s) _hint++;
        var a = _samples[_hint];
        var b = _samples[_hint + 1];
        float seg = _lengths[_hint + 1] - _lengths[_hint];
        float t = seg > 1e-5f ? (s - _lengths[_hint]) / seg : 0f;
        transform.position = Vector3.Lerp(a, b, t);
        var dir = b - a;
        dir.Y = 0;
        if (dir.LengthSquared() > 1e-8f) transform.rotation = Q.Euler(0, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, 0);
    }
}
