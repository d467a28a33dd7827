using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Weather;

/// <summary>
/// Rain or snow that travels with the car: the emitter keeps to the car's x and z, snow 5 m above the car, rain
/// 0.4 m below its origin (its drops are born in a cloud high over the car and fall through the view). The drops
/// stay in the world where they fell, so driving through the rain looks like driving through rain.
/// </summary>
public class WeatherParticles : Component
{
    public enum particlesTypes { rain = 0, snow = 1 }

    public const float SnowHeight = 5f, RainDrop = 0.4f;

    public particlesTypes myParticleType;
    public Transform target;
    public ParticleSystem particles;

    public override void Start()
    {
        if (target == null) target = FindObjectOfType<VehicleControl>()?.transform;
        Follow();
    }

    public override void Update()
    {
        if (target == null) target = GameManager.gameManager?.myCar?.transform;
        Follow();
    }

    void Follow()
    {
        if (target == null) return;
        var p = target.position;
        transform.position = new Vector3(p.X, myParticleType == particlesTypes.snow ? p.Y + SnowHeight : p.Y - RainDrop, p.Z);
    }

    /// <summary>The emitter of one kind, its particles set to look like rain (thin grey-blue streaks) or snow (soft
    /// white flakes that drift), lit for the time of day.</summary>
    public static WeatherParticles Make(particlesTypes type, TimeOfDay time)
    {
        var go = new GameObject(type == particlesTypes.rain ? "Rain" : "Snow");
        var w = go.AddComponent<WeatherParticles>();
        w.myParticleType = type;
        var cloud = new GameObject("Cloud");
        cloud.transform.SetParent(go.transform, false);
        // The cloud the drops are born in: above and a little ahead of the car, so the view ahead is full.
        float light = time switch { TimeOfDay.Night => 0.55f, TimeOfDay.Dusk => 0.8f, _ => 1f };
        var ps = cloud.AddComponent<ParticleSystem>();
        ps.coneAngle = 0f;
        ps.startSpeed = 0f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        if (type == particlesTypes.rain)
        {
            cloud.transform.localPosition = new Vector3(0f, 9f, 0f);
            ps.shapeRadius = 16f;
            ps.emissionRate = 900f;
            ps.maxParticles = 1400;
            ps.startLifetime = 1.1f;
            ps.velocity = new Vector3(0.6f, -17f, 0f);
            ps.randomVelocity = new Vector3(0.3f, 2f, 0.3f);
            ps.startSize = 0.03f;
            ps.stretch = 0.045f;
            ps.startColor = new Color(0.78f * light, 0.84f * light, 0.92f * light, 0.7f);
            ps.endColor = new Color(0.78f * light, 0.84f * light, 0.92f * light, 0.45f);
        }
        else
        {
            cloud.transform.localPosition = new Vector3(0f, 1f, 0f);
            ps.shapeRadius = 13f;
            ps.emissionRate = 650f;
            ps.maxParticles = 2600;
            ps.startLifetime = 4f;
            ps.velocity = new Vector3(0.4f, -1.6f, 0.2f);
            ps.randomVelocity = new Vector3(0.7f, 0.4f, 0.7f);
            ps.startSize = 0.13f;
            ps.startColor = new Color(light, light, light, 0.95f);
            ps.endColor = new Color(light, light, light, 0.7f);
        }
        w.particles = ps;
        return w;
    }
}
