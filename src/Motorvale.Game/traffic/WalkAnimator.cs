using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Traffic;

/// <summary>
/// The walkers' animation: float and bool parameters with damping, a current state of layer 0, and the limbs it
/// swings (legs and arms walking, or legs pedalling on a bike) by the "Speed" parameter. The states: "Locomotion.Idle",
/// "Locomotion.WalkRun", and "Stand" (the state in which <see cref="MoveForward"/> holds its walker still).
/// </summary>
public class WalkAnimator : Component
{
    public const string Idle = "Locomotion.Idle", WalkRun = "Locomotion.WalkRun", Stand = "Stand";
    /// <summary>The name hash the walkers' animation data gives the "Stand" state.</summary>
    public const int StandHash = 0x1FC9407E;

    public Transform legLeft, legRight, armLeft, armRight;
    public bool pedalling;
    /// <summary>Strides a second at "Speed" 1.</summary>
    public float cadence = 1.7f;

    [NonSerialized] float _speed, _angular, _direction, _phase;
    [NonSerialized] bool _walking, _hasWalking;
    [NonSerialized] string _state = Idle;

    public string CurrentState => _state;
    public int CurrentStateHash => _state == Stand ? StandHash : _state.GetHashCode();
    public bool InTransition => false;

    /// <summary>Sets a float parameter towards <paramref name="value"/>, damped over <paramref name="damp"/> seconds.</summary>
    public void SetFloat(string name, float value, float damp, float dt)
    {
        ref float p = ref Param(name);
        p = damp <= 0f || dt <= 0f ? value : p + (value - p) * MathF.Min(1f, dt / damp);
    }

    public void SetFloat(string name, float value) => Param(name) = value;

    public float GetFloat(string name) => Param(name);

    public void SetBool(string name, bool value)
    {
        if (name != "walking") return;
        _walking = value;
        _hasWalking = true;
        _speed = value ? 1f : 0f;
    }

    public bool GetBool(string name) => name == "walking" && _walking;

    /// <summary>Holds the walker (the "Stand" state) or lets the parameters choose the state again.</summary>
    public void Hold(bool stand) => _state = stand ? Stand : (_speed > 0.05f ? WalkRun : Idle);

    ref float Param(string name)
    {
        switch (name)
        {
            case "AngularSpeed": return ref _angular;
            case "Direction": return ref _direction;
            default: return ref _speed;
        }
    }

    public override void Update()
    {
        if (_state != Stand) _state = _speed > 0.05f ? WalkRun : Idle;
        float moving = _state == Stand ? 0f : Math.Clamp(_speed, 0f, 1.2f);
        _phase += Time.deltaTime * cadence * MathF.PI * 2f * moving;
        if (_phase > MathF.PI * 200f) _phase -= MathF.PI * 200f;
        if (pedalling)
        {
            float a = _phase * 0.8f;
            Swing(legLeft, 35f * MathF.Sin(a) - 40f);
            Swing(legRight, 35f * MathF.Sin(a + MathF.PI) - 40f);
            Swing(armLeft, -50f);
            Swing(armRight, -50f);
            return;
        }
        float swing = 32f * MathF.Min(moving, 1f);
        float s = MathF.Sin(_phase);
        Swing(legLeft, swing * s);
        Swing(legRight, -swing * s);
        Swing(armLeft, -swing * 0.8f * s);
        Swing(armRight, swing * 0.8f * s);
        _ = _hasWalking;
    }

    static void Swing(Transform t, float degrees)
    {
        if (t != null) t.localRotation = Q.Euler(degrees, 0, 0);
    }
}

/// <summary>Feeds a lane pedestrian's animation from the speed and direction the traffic gives it.</summary>
public sealed class Locomotion
{
    public readonly WalkAnimator m_Animator;
    public readonly string m_SpeedId = "Speed", m_AngularSpeedId = "AngularSpeed", m_DirectionId = "Direction";
    public float m_SpeedDampTime = 0.1f, m_AnguarSpeedDampTime = 0.25f, m_DirectionResponseTime = 0.2f;

    public Locomotion(WalkAnimator animator) => m_Animator = animator;

    public void Do(float speed, float direction) => Feed(speed, direction, 1000000f);

    public void Do2(float speed, float direction) => Feed(speed, direction, 10000f);

    void Feed(float speed, float direction, float directionDamp)
    {
        if (m_Animator == null) return;
        float dt = Time.deltaTime;
        string state = m_Animator.CurrentState;
        bool transition = m_Animator.InTransition;
        m_Animator.SetFloat(m_SpeedId, speed, state == WalkAnimator.Idle ? 0f : m_SpeedDampTime, dt);
        m_Animator.SetFloat(m_AngularSpeedId, direction / m_DirectionResponseTime, state == WalkAnimator.WalkRun || transition ? m_AnguarSpeedDampTime : 0f, dt);
        m_Animator.SetFloat(m_DirectionId, direction, transition ? directionDamp : 0f, dt);
    }
}
