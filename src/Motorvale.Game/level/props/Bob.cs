using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Bobs and turns the target marker; a marker moved by the level bobs about its new place.</summary>
public class Bob : Component
{
    [NonSerialized] float _t;
    [NonSerialized] Vector3 _base, _written;
    [NonSerialized] bool _init;

    public override void Update()
    {
        _t += Time.deltaTime;
        var p = transform.position;
        if (!_init || (p - _written).LengthSquared() > 1e-4f) { _base = p; _init = true; }
        _written = _base + new Vector3(0, MathF.Sin(_t * 2.5f) * 0.35f, 0);
        transform.position = _written;
        transform.Rotate(new Vector3(0, 90f * Time.deltaTime, 0), Space.World);
    }
}
