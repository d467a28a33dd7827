using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>Makes an indicator lamp flash while its object is switched on (on for half a second, off for half).</summary>
public class LampFlasher : Component
{
    public float period = 1f;

    [NonSerialized] MeshRenderer _renderer;
    [NonSerialized] float _since;

    public override void OnEnable()
    {
        _since = 0f;
        _renderer ??= GetComponent<MeshRenderer>();
        if (_renderer != null) _renderer.enabled = true;
    }

    public override void Update()
    {
        if (_renderer == null) return;
        _since += Time.deltaTime;
        bool lit = (_since % period) < period * 0.5f;
        if (_renderer.enabled != lit) _renderer.enabled = lit;
    }
}
