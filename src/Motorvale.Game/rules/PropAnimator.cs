using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Rules;

/// <summary>
/// The animator of a road prop (gate wing, barrier arm, train, bridge deck, falling rock, toll arm, bus): named
/// states, each moving some of the prop's parts to a local pose over a time. Switched off, nothing moves; switching it
/// on plays <see cref="defaultState"/> unless a state was asked for. <see cref="Play"/> starts a state from its start.
/// </summary>
public class PropAnimator : Component
{
    /// <summary>One part's pose at the end of a state.</summary>
    public sealed class Key
    {
        public Transform part;
        public Vector3 localPosition;
        public Vector3 localEuler;
    }

    public sealed class State
    {
        public string name = "";
        public float duration = 1f;
        /// <summary>Seconds before the motion starts.</summary>
        public float delay;
        public List<Key> keys = new();
        /// <summary>Called once when the state has finished.</summary>
        public Action finished;
    }

    public List<State> states = new();
    public string defaultState = "";

    [NonSerialized] State _current;
    [NonSerialized] float _t;
    [NonSerialized] (Vector3 p, Quaternion r)[] _from = Array.Empty<(Vector3, Quaternion)>();
    [NonSerialized] bool _done;

    public string currentState => _current?.name;
    public bool isPlaying => _current != null && !_done;

    protected override void OnAfterClone()
    {
        _current = null;
        _from = Array.Empty<(Vector3, Quaternion)>();
    }

    public State AddState(string name, float duration, params (Transform part, Vector3 pos, Vector3 euler)[] keys)
    {
        var s = new State { name = name, duration = duration };
        foreach (var k in keys) s.keys.Add(new Key { part = k.part, localPosition = k.pos, localEuler = k.euler });
        states.Add(s);
        return s;
    }

    public override void OnEnable()
    {
        if (_current == null && !string.IsNullOrEmpty(defaultState)) Play(defaultState);
    }

    /// <summary>Starts the named state from its beginning (an unknown name is logged and ignored).</summary>
    public void Play(string name)
    {
        var s = states.Find(x => x.name == name);
        if (s == null)
        {
            Debug.LogWarning($"PropAnimator {this.name}: no state '{name}'");
            return;
        }
        _current = s;
        _t = 0;
        _done = false;
        _from = new (Vector3, Quaternion)[s.keys.Count];
        for (int i = 0; i < s.keys.Count; i++)
        {
            var p = s.keys[i].part;
            _from[i] = p != null ? (p.localPosition, p.localRotation) : (Vector3.Zero, Quaternion.Identity);
        }
        if (s.duration <= 0 && s.delay <= 0) Advance(0);
    }

    /// <summary>Puts every part at the end of the named state at once.</summary>
    public void Snap(string name)
    {
        Play(name);
        if (_current != null) Advance(_current.delay + _current.duration + 1);
    }

    public override void Update() => Advance(Time.deltaTime);

    void Advance(float dt)
    {
        if (_current == null || _done) return;
        _t += dt;
        float u = _current.duration <= 0 ? 1 : Mathf.Clamp01((_t - _current.delay) / _current.duration);
        float e = u * u * (3 - 2 * u);
        for (int i = 0; i < _current.keys.Count; i++)
        {
            var k = _current.keys[i];
            if (k.part == null) continue;
            k.part.localPosition = Vector3.Lerp(_from[i].p, k.localPosition, e);
            k.part.localRotation = Quaternion.Slerp(_from[i].r, Q.Euler(k.localEuler), e);
        }
        if (u >= 1)
        {
            _done = true;
            _current.finished?.Invoke();
        }
    }
}
