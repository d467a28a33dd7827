using System.Collections;
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Game.Traffic;

/// <summary>A wheel's spin: the "WheelRotate" clip of a spline car's wheel, played at a speed.</summary>
public class WheelSpin : Component
{
    public const string Clip = "WheelRotate";
    /// <summary>Playback speed of the clip (one turn a second at 1).</summary>
    public float speed;

    public void Play(string clip, float atSpeed)
    {
        if (clip == Clip) speed = atSpeed;
    }

    public override void Update()
    {
        if (speed != 0) transform.localRotation *= Q.Euler(360f * speed * Time.deltaTime, 0, 0);
    }
}

/// <summary>
/// A spline car: the path mover carries it along its curve; this sets the pace from how sharply the car turns,
/// steers the front wheels after the heading's change and spins the wheels by the distance covered. The control
/// runs <see cref="timesPerSecond"/> times a second; its per-step amounts are scaled to 30 steps a second.
/// </summary>
public class AIController : Component
{
    public float initialAccelerationMultiplier = 1f;
    public float acceleration = 0.4f;
    public float brakePower = 0.4f;
    public float differenceFactor = 3f;
    /// <summary>The fastest pace: the least time the path may take.</summary>
    public float time = 10f;
    public float timesPerSecond = 30f;
    public List<Transform> wheels = new();
    public float highTime;
    public List<WheelSpin> wheelAnims = new();
    public float lastHeading, headingDif;
    public Vector3 lastPosition;
    public float positionDif;
    public float correctionFactor = 1f;
    public float correctedBearing = 1.5f;
    public float wheelDir, setWheelDir, lastWheelDir;
    public Transform AICar;
    public PathMover carPath;

    public override void Start()
    {
        carPath = GetComponent<PathMover>();
        AICar = transform;
        highTime = time * differenceFactor * 10f;
        carPath?.ChangeSpeed(highTime);
        lastHeading = transform.localEulerAngles.Y;
        lastPosition = transform.position;
        wheelAnims = new List<WheelSpin>(GetComponentsInChildren<WheelSpin>());
        StartCoroutine(WarmUp());
        correctionFactor = timesPerSecond / 30f;
        correctedBearing = 1.5f / correctionFactor;
        acceleration /= correctionFactor;
        brakePower /= correctionFactor;
        InvokeRepeating(nameof(ControlStep), 2f, 1f / timesPerSecond);
    }

    float Pace => carPath != null ? carPath.time : highTime;

    void SetPace(float value)
    {
        carPath?.ChangeSpeed(Math.Clamp(value, time, MathF.Max(time, highTime)));
    }

    /// <summary>From the slow bound down to the normal range, a step every 0.05 s.</summary>
    IEnumerator WarmUp()
    {
        float f = acceleration * initialAccelerationMultiplier + 1f;
        while (highTime > time * differenceFactor)
        {
            yield return new WaitForSeconds(0.05f);
            highTime /= f;
            SetPace(Pace - acceleration * initialAccelerationMultiplier);
        }
        highTime = time * differenceFactor;
    }

    public void ControlStep()
    {
        headingDif = Mathf.DeltaAngle(lastHeading, transform.localEulerAngles.Y);
        positionDif = Vector3.Distance(transform.position, lastPosition);

        if (MathF.Abs(headingDif) >= 0.8f) wheelDir = Math.Clamp(wheelDir + headingDif / correctionFactor, -30f, 30f);
        else if (MathF.Abs(wheelDir) > 0.3f) wheelDir /= 1.5f;
        else if (MathF.Abs(headingDif) <= 0.2f) wheelDir = 0f;

        lastWheelDir = setWheelDir;
        if (MathF.Abs(wheelDir - setWheelDir) >= 2f) setWheelDir = Mathf.MoveTowards(setWheelDir, wheelDir, correctedBearing);

        for (int i = 0; i < wheels.Count; i++)
        {
            if (wheels[i] != null) wheels[i].localRotation = Q.Euler(0, i < 2 ? setWheelDir : 0f, 0);
            if (i < wheelAnims.Count && wheelAnims[i] != null) wheelAnims[i].Play(WheelSpin.Clip, positionDif * correctionFactor * 40f);
        }
        if (Application.isDevBuild && wheelAnims.Count > 0)
            Debug.Log("Position dif: " + positionDif + " Speed: " + wheelAnims[0].speed + " Correction factor: " + correctionFactor);

        // Pace: slow down in a bend (wheels past 10 degrees) that no longer tightens, otherwise speed up.
        if (MathF.Abs(setWheelDir) > 10f && MathF.Abs(lastWheelDir) >= MathF.Abs(setWheelDir)) SetPace(Pace + brakePower);
        else SetPace(Pace - acceleration);

        lastHeading = transform.localEulerAngles.Y;
        lastPosition = transform.position;
    }
}
