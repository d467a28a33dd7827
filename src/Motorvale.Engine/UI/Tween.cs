/*
 * Animates values over time and keeps the running animations in step with the engine's frames. A
 * factory such as MoveTo builds a Tween through Make, which queues it on the running engine's
 * TweenRunner. After each Update the runner moves the queue into its main list, calls Advance on
 * the tweens there and drops those that have ended. Advance uses up the delay, reads the start
 * value through _begin, then hands eased progress to _apply until the loops are done. Because a
 * new tween is only queued, settings chained straight after the factory are in place before its
 * first step.
 */
using System.Numerics;

namespace Motorvale.Engine.UI;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, OutElastic, OutBounce,
}

/// <summary>
/// Yoyo plays every second loop backwards. A loop is one pass, so going there and back takes two.
/// </summary>
public enum LoopType { Restart, Yoyo }

/// <summary>A running animation of one value, advanced after Update each frame. Make one with the static
/// helpers (<see cref="MoveTo"/>, <see cref="ScaleTo"/>, <see cref="FadeTo(CanvasGroup, float, float)"/>,
/// <see cref="ColorTo"/>, <see cref="FillTo"/>, <see cref="Value"/>, <see cref="PunchScale"/>...), then chain
/// settings: <c>Tween.FadeTo(group, 1, 0.3f).SetEase(Ease.OutQuad).SetUnscaled().OnComplete(...)</c>.
/// Scaled tweens stand still while the time scale is 0; unscaled ones go on. A tween whose target is
/// destroyed stops quietly.</summary>
public sealed class Tween
{
    private Action _begin;
    private Action<float> _apply;
    private Action _onComplete;
    private Action<float> _onUpdate;
    private bool _started;
    /// <summary>
    /// Time spent in the current loop only; Advance subtracts the duration whenever a loop ends.
    /// </summary>
    private float _elapsed;
    private int _loopsDone;

    public object target { get; private set; }
    public float duration { get; private set; }
    /// <summary>
    /// Holds the delay still to wait, as Advance counts it down to 0.
    /// </summary>
    public float delay { get; private set; }
    public Ease ease { get; private set; } = Ease.OutQuad;
    public bool unscaled { get; private set; }
    /// <summary>Times to play; -1 = forever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool isComplete { get; private set; }
    public bool isKilled { get; private set; }
    public bool isPlaying => !isComplete && !isKilled;
    /// <summary>Progress of the current loop, 0..1 (before easing).</summary>
    public float progress => duration <= 0 ? (_started ? 1 : 0) : Math.Clamp(_elapsed / duration, 0f, 1f);

    /// <summary>
    /// Makes Apply skip the easing, so SetEase has no effect on the punch tweens, whose curve comes
    /// from Punch.
    /// </summary>
    private bool _linearOnly;

    private Tween() { }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetUnscaled(bool on = true) { unscaled = on; return this; }
    public Tween SetDelay(float seconds) { delay = MathF.Max(0, seconds); return this; }
    /// <summary>
    /// A count of 0 becomes 1. Negative counts run forever, because Advance ends a tween only when
    /// loops is above 0.
    /// </summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart) { loops = count == 0 ? 1 : count; loopType = type; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }
    public Tween OnUpdate(Action<float> a) { _onUpdate += a; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end (and runs OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        // Without complete, the value stays where the last step left it and OnComplete does not
        // run.
        if (!isPlaying) return;
        if (complete) Complete();
        isKilled = true;
    }

    /// <summary>Jumps to the end and runs OnComplete.</summary>
    public void Complete()
    {
        if (!isPlaying) return;
        if (!TargetAlive()) { isKilled = true; return; }
        // A tween completed before its first step, for example during its delay, still has to read
        // its start value, or the end would be worked out from a default one.
        if (!_started) { _started = true; _begin?.Invoke(); }
        // An even number of yoyo loops ends back at the start: 2 loops finish at 0, 3 finish at 1.
        // An endless tween has no last loop and jumps to 1.
        bool yoyoEnd = loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0;
        Apply(yoyoEnd ? 0f : 1f);
        Finish();
    }

    private void Finish()
    {
        // Set before the callback runs, so a Kill or Complete on this tween from inside OnComplete
        // returns at once instead of running it again.
        isComplete = true;
        try { _onComplete?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// A null target, or one that is not a SceneObject, counts as alive; only scene objects are
    /// tested for destruction.
    /// </summary>
    private bool TargetAlive() => target is not SceneObject so || so;

    private void Apply(float linear)
    {
        // OnUpdate receives this same eased value, not the linear progress, so it can leave 0..1
        // with the Back and Elastic curves.
        float t = _linearOnly ? linear : Evaluate(ease, linear);
        _apply?.Invoke(t);
        _onUpdate?.Invoke(t);
    }

    /// <summary>Advances by one frame; returns false when the tween is done.</summary>
    internal bool Advance(float scaledDt, float unscaledDt)
    {
        if (!isPlaying) return false;
        if (!TargetAlive()) { isKilled = true; return false; }
        float dt = unscaled ? unscaledDt : scaledDt;
        if (delay > 0)
        {
            if (dt <= 0) return true;
            // Time left over from the delay goes into the animation: with 0.02 s to wait and a
            // 0.05 s frame, 0.03 s is played at once.
            float use = MathF.Min(delay, dt);
            delay -= use;
            dt -= use;
            if (delay > 0) return true;
        }
        if (!_started)
        {
            // The start value is read only now, after the delay, so changes made to the target
            // while waiting are respected.
            _started = true;
            try { _begin?.Invoke(); }
            catch (Exception e) { Debug.LogException(e); isKilled = true; return false; }
        }
        _elapsed += dt;
        // One long frame can finish several loops. With duration 0.1 and 0.25 s elapsed, two loop
        // ends are applied, 0.05 s remains, and the third loop is drawn at 0.5.
        while (true)
        {
            // _loopsDone is the zero-based index of the current loop, so odd ones run from 1 down
            // to 0.
            bool backwards = loopType == LoopType.Yoyo && (_loopsDone % 2 == 1);
            if (duration <= 0 || _elapsed >= duration)
            {
                try { Apply(backwards ? 0f : 1f); }
                catch (Exception e) { Debug.LogException(e); isKilled = true; return false; }
                _loopsDone++;
                if (loops > 0 && _loopsDone >= loops) { Finish(); return false; }
                // Subtracting a zero duration would never bring the loop to an end. Finite counts
                // also play one loop per frame here, so 3 loops finish on the third frame.
                if (duration <= 0) return true; // endless zero-length loop: once per frame
                _elapsed -= duration;
                continue;
            }
            float lin = _elapsed / duration;
            try { Apply(backwards ? 1f - lin : lin); }
            catch (Exception e) { Debug.LogException(e); isKilled = true; return false; }
            return true;
        }
    }

    // ---------------------------------------------------------------- easing

    public static float Evaluate(Ease e, float t)
    {
        // The input is clamped but the result is not: InBack at 0.5 gives about -0.09. With c3 =
        // c1 + 1, InBack still ends exactly on 1.
        t = Math.Clamp(t, 0f, 1f);
        const float c1 = 1.70158f, c2 = c1 * 1.525f, c3 = c1 + 1f;
        switch (e)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutBack: return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            case Ease.OutElastic:
                if (t <= 0) return 0;
                // The formula gives about 1.0005 at t = 1, so the end is returned directly to land
                // on the target.
                if (t >= 1) return 1;
                return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.OutBounce:
            {
                // Four parabolas joined where they reach 1. Each later branch shifts t to the
                // middle of its arc, and the added constant is that arc's lowest point, such as
                // 0.75 at t = 1.5 / 2.75.
                const float n1 = 7.5625f, d1 = 2.75f;
                if (t < 1 / d1) return n1 * t * t;
                if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
                if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
                t -= 2.625f / d1;
                return n1 * t * t + 0.984375f;
            }
            default: return t;
        }
    }

    // ---------------------------------------------------------------- factories

    private static Tween Make(object target, float duration, Action begin, Action<float> apply)
    {
        var runner = TweenRunner.Instance ?? throw new InvalidOperationException("Tweens need a running engine.");
        // A negative duration becomes 0, which applies the end value on the first step after the
        // delay.
        var tw = new Tween { target = target, duration = MathF.Max(0, duration), _begin = begin, _apply = apply };
        runner.Add(tw);
        return tw;
    }

    /// <summary>Moves an element's anchored position.</summary>
    public static Tween MoveTo(RectTransform rt, Vector2 to, float duration)
    {
        // Shared by both lambdas: the first fills it when the tween starts, the second reads it on
        // each step.
        Vector2 from = default;
        return Make(rt, duration, () => from = rt.anchoredPosition, t => rt.anchoredPosition = Vector2.Lerp(from, to, t));
    }

    /// <summary>Moves an element's anchored position from a start to where it is now.</summary>
    public static Tween MoveFrom(RectTransform rt, Vector2 from, float duration)
    {
        // The destination is read and the element moved to its start during this call, even if a
        // delay is chained later, so no begin action is needed.
        Vector2 to = rt.anchoredPosition;
        rt.anchoredPosition = from;
        return Make(rt, duration, null, t => rt.anchoredPosition = Vector2.Lerp(from, to, t));
    }

    /// <summary>Scales a transform (a UI element's scale lives on its transform).</summary>
    public static Tween ScaleTo(Transform tr, Vector3 to, float duration)
    {
        Vector3 from = default;
        return Make(tr, duration, () => from = tr.localScale, t => tr.localScale = Vector3.Lerp(from, to, t));
    }

    /// <summary>
    /// The tween's target is the transform, not the component, so Kill and IsTweening must be given
    /// the transform to find it.
    /// </summary>
    public static Tween ScaleTo(Component c, float to, float duration) => ScaleTo(c.transform, new Vector3(to, to, to), duration);

    /// <summary>Turns an element about z to an angle in degrees.</summary>
    public static Tween RotateTo(RectTransform rt, float degrees, float duration)
    {
        float from = 0;
        // Plain interpolation that does not look for the shorter way round: from 350 to 10 it
        // turns back through 180.
        return Make(rt, duration, () => from = rt.localRotationZ, t => rt.localRotationZ = from + (degrees - from) * t);
    }

    public static Tween FadeTo(CanvasGroup g, float to, float duration)
    {
        float from = 0;
        return Make(g, duration, () => from = g.alpha, t => g.alpha = from + (to - from) * t);
    }

    public static Tween FadeTo(Graphic g, float to, float duration)
    {
        float from = 0;
        // The colour is read again on each step, so changes made elsewhere to red, green and blue
        // survive the fade.
        return Make(g, duration, () => from = g.color.a, t => g.color = g.color.WithAlpha(from + (to - from) * t));
    }

    public static Tween ColorTo(Graphic g, Color to, float duration)
    {
        Color from = default;
        return Make(g, duration, () => from = g.color, t => g.color = LerpUnclamped(from, to, t));
    }

    public static Tween FillTo(Image img, float to, float duration)
    {
        float from = 0;
        return Make(img, duration, () => from = img.fillAmount, t => img.fillAmount = from + (to - from) * t);
    }

    /// <summary>Runs a callback with a value going from <paramref name="from"/> to <paramref name="to"/>.
    /// Pass an owner so the tween stops when the owner is destroyed.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue, SceneObject owner = null) =>
        Make(owner, duration, null, t => onValue(from + (to - from) * t));

    /// <summary>Calls an action after a delay (a tween with nothing to animate).</summary>
    public static Tween Delay(float seconds, Action action, SceneObject owner = null) =>
        Make(owner, seconds, null, null).OnComplete(action);

    /// <summary>Kicks the scale out by <paramref name="punch"/> and lets it wobble back to where it was.</summary>
    public static Tween PunchScale(Transform tr, Vector3 punch, float duration, int vibrato = 5)
    {
        Vector3 from = default;
        var tw = Make(tr, duration, () => from = tr.localScale, t => tr.localScale = from + punch * Punch(t, vibrato));
        // Punch expects linear time; the default OutQuad would squeeze the wobbles towards the
        // start.
        tw._linearOnly = true;
        return tw;
    }

    public static Tween PunchPosition(RectTransform rt, Vector2 punch, float duration, int vibrato = 5)
    {
        Vector2 from = default;
        var tw = Make(rt, duration, () => from = rt.anchoredPosition, t => rt.anchoredPosition = from + punch * Punch(t, vibrato));
        tw._linearOnly = true;
        return tw;
    }

    /// <summary>
    /// A sine of vibrato half waves that shrinks to 0 at the end. With vibrato 5 it gives 0.9 at t
    /// = 0.1 and -0.7 at t = 0.3. A vibrato below 1 counts as 1.
    /// </summary>
    private static float Punch(float t, int vibrato) =>
        t >= 1f ? 0f : MathF.Sin(t * MathF.PI * Math.Max(1, vibrato)) * (1f - t);

    /// <summary>
    /// Left unclamped so that overshooting curves carry past the target colour.
    /// </summary>
    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Stops every tween on a target (optionally jumping them to their end).</summary>
    public static int Kill(object target, bool complete = false) => Engine.Current?.GetModule<TweenRunner>()?.KillTarget(target, complete) ?? 0;

    /// <summary>
    /// Uses GetModule, so asking does not create a runner. Tweens still in their delay count too.
    /// </summary>
    public static bool IsTweening(object target) => Engine.Current?.GetModule<TweenRunner>()?.HasTarget(target) ?? false;
}

/// <summary>Advances the tweens after Update (and coroutines) each frame.</summary>
public sealed class TweenRunner : EngineModule
{
    private readonly List<Tween> _tweens = new();
    /// <summary>
    /// Tweens made by callbacks during a step wait here until the next frame, so the list being
    /// stepped does not grow.
    /// </summary>
    private readonly List<Tween> _added = new();

    public static TweenRunner Instance => Engine.Current?.GetOrAddModule<TweenRunner>();

    /// <summary>
    /// Ended tweens stay listed until the next sweep, hence the filter.
    /// </summary>
    public int count => _tweens.Count(t => t.isPlaying) + _added.Count(t => t.isPlaying);

    internal void Add(Tween t) => _added.Add(t);

    public override void OnAfterUpdate()
    {
        if (_added.Count > 0) { _tweens.AddRange(_added); _added.Clear(); }
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        // An index loop, because a callback may call KillAll and empty the list; a foreach would
        // then throw.
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Advance(dt, udt);
        // Testing isPlaying also removes tweens killed from outside Advance, whose return value is
        // not needed here.
        _tweens.RemoveAll(t => !t.isPlaying);
    }

    /// <summary>
    /// Targets are compared by reference, so null matches the tweens made without an owner.
    /// </summary>
    internal int KillTarget(object target, bool complete)
    {
        int n = 0;
        // Works on a copy, since completing a tween can run callbacks that add others. isPlaying
        // is tested at each turn because such a callback may already have ended a later one.
        foreach (var t in _tweens.Concat(_added).ToArray())
            if (t.isPlaying && ReferenceEquals(t.target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal bool HasTarget(object target) => _tweens.Concat(_added).Any(t => t.isPlaying && ReferenceEquals(t.target, target));

    public void KillAll()
    {
        // No copy is needed: Kill without complete runs no callbacks, so the lists cannot change
        // during the walk.
        foreach (var t in _tweens.Concat(_added)) t.Kill();
        _tweens.Clear();
        _added.Clear();
    }

    public override void OnDispose() => KillAll();
}
