namespace Motorvale.Engine.UI;

/// <summary>A small state player standing in for an animator: each named state is a clip (a function that
/// starts tweens) or a callback. <see cref="Play"/> switches state (stopping the tweens of the last one);
/// looping states start again when their tweens end. While disabled nothing moves; enabling plays the
/// requested (or default) state. Triggers and bools map to states.</summary>
public sealed class SimpleAnimator : Component
{
    private sealed class State
    {
        public string name;
        public Func<IEnumerable<Tween>> clip;
        public Action enter;
        public bool loop;
    }

    private readonly Dictionary<string, State> _states = new();
    private readonly Dictionary<string, string> _triggers = new();
    private readonly Dictionary<string, (string whenTrue, string whenFalse)> _boolMap = new();
    private readonly Dictionary<string, bool> _bools = new();
    private List<Tween> _running = new();
    private string _pending;

    /// <summary>The state played when the animator is enabled and nothing else was asked for.</summary>
    public string defaultState;
    /// <summary>Run the clips on unscaled time (menus shown while the game is paused).</summary>
    public bool unscaledTime;

    public UIEvent<string> onStateEnter = new();
    public UIEvent<string> onStateFinished = new();

    public string currentState { get; private set; }

    /// <summary>True while the current state's tweens are still running.</summary>
    public bool isPlaying => _running.Any(t => t.isPlaying);

    public SimpleAnimator AddState(string name, Func<IEnumerable<Tween>> clip, bool loop = false)
    {
        _states[name] = new State { name = name, clip = clip, loop = loop };
        defaultState ??= name;
        return this;
    }

    public SimpleAnimator AddState(string name, Func<Tween> clip, bool loop = false) =>
        AddState(name, () => new[] { clip() }, loop);

    public SimpleAnimator AddState(string name, Action onEnter)
    {
        _states[name] = new State { name = name, enter = onEnter };
        defaultState ??= name;
        return this;
    }

    public bool HasState(string name) => name != null && _states.ContainsKey(name);

    public SimpleAnimator MapTrigger(string trigger, string state) { _triggers[trigger] = state; return this; }

    public SimpleAnimator MapBool(string parameter, string stateWhenTrue, string stateWhenFalse)
    {
        _boolMap[parameter] = (stateWhenTrue, stateWhenFalse);
        return this;
    }

    /// <summary>Plays a state now (or when next enabled). Unknown states are logged and ignored.</summary>
    public void Play(string state)
    {
        if (!HasState(state)) { Debug.LogWarning($"{name}: animator has no state '{state}'."); return; }
        if (!isActiveAndEnabled) { _pending = state; return; }
        Enter(_states[state]);
    }

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
        else if (HasState(trigger)) Play(trigger);
        else Debug.LogWarning($"{name}: animator has no trigger '{trigger}'.");
    }

    public void ResetTrigger(string trigger) { }

    public void SetBool(string parameter, bool value)
    {
        bool had = _bools.TryGetValue(parameter, out var old);
        _bools[parameter] = value;
        if (had && old == value) return;
        if (_boolMap.TryGetValue(parameter, out var map))
        {
            var s = value ? map.whenTrue : map.whenFalse;
            if (!string.IsNullOrEmpty(s)) Play(s);
        }
    }

    public bool GetBool(string parameter) => _bools.TryGetValue(parameter, out var v) && v;

    private void Enter(State s)
    {
        StopTweens();
        currentState = s.name;
        _pending = null;
        try
        {
            s.enter?.Invoke();
            if (s.clip != null)
                foreach (var t in s.clip() ?? Array.Empty<Tween>())
                {
                    if (t == null) continue;
                    if (unscaledTime) t.SetUnscaled();
                    _running.Add(t);
                }
        }
        catch (Exception e) { Debug.LogException(e); }
        onStateEnter.Invoke(s.name);
    }

    private void StopTweens()
    {
        foreach (var t in _running) t.Kill();
        _running.Clear();
    }

    public override void OnEnable()
    {
        var s = _pending ?? currentState ?? defaultState;
        if (HasState(s)) Enter(_states[s]);
    }

    public override void OnDisable() => StopTweens();
    public override void OnDestroy() => StopTweens();

    public override void Update()
    {
        if (currentState == null || _running.Count == 0) return;
        if (_running.Any(t => t.isPlaying)) return;
        var s = _states.GetValueOrDefault(currentState);
        _running.Clear();
        onStateFinished.Invoke(currentState);
        if (s != null && s.loop && isActiveAndEnabled) Enter(s);
    }

    protected override void OnAfterClone()
    {
        _running = new List<Tween>();
        onStateEnter = new UIEvent<string>();
        onStateFinished = new UIEvent<string>();
    }
}
