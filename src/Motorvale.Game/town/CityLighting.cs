/*
 * Turns a time of day into the town's lighting and ties scene names to those times. One lookup
 * supplies the colours, angles and fog distances; applying it overwrites the shared render
 * settings and hangs a directional light under the city root. When the look has lamps on and lamp
 * positions were given, it also adds a component that owns a few point lights and keeps moving
 * them to the lamps near the camera. The scene table registers one city build per time of day and
 * maps a scene name back to its time.
 */
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Town;

/// <summary>Sun, sky, fog and street lamps for the three times of day of the same town.</summary>
public static class CityLighting
{
    public readonly record struct Look(Vector3 SunEuler, Color Sun, float SunIntensity, Color Ambient, Color Sky, Color Fog, float FogStart, float FogEnd, bool LampsOn);

    /// <summary>
    /// Any value other than Dusk or Night gets the daylight look, the only one with lamps off.
    /// </summary>
    public static Look For(TimeOfDay time) => time switch
    {
        TimeOfDay.Dusk => new Look(new Vector3(14, 250, 0), new Color(1f, 0.62f, 0.38f), 0.85f, new Color(0.36f, 0.28f, 0.34f),
            new Color(0.93f, 0.56f, 0.42f), new Color(0.80f, 0.52f, 0.45f), 140f, 460f, true),
        TimeOfDay.Night => new Look(new Vector3(42, 120, 0), new Color(0.48f, 0.56f, 0.82f), 0.22f, new Color(0.10f, 0.11f, 0.17f),
            new Color(0.03f, 0.04f, 0.09f), new Color(0.04f, 0.05f, 0.10f), 70f, 300f, true),
        _ => new Look(new Vector3(52, 35, 0), new Color(1f, 0.96f, 0.88f), 1.05f, new Color(0.46f, 0.49f, 0.56f),
            new Color(0.55f, 0.75f, 0.94f), new Color(0.70f, 0.80f, 0.90f), 180f, 520f, false),
    };

    /// <summary>
    /// Each call adds a new light object under the root, whereas the render settings are simply
    /// replaced.
    /// </summary>
    public static void Apply(GameObject cityRoot, TimeOfDay time, IReadOnlyList<Vector3> lamps)
    {
        var look = For(time);
        RenderSettings.ambientLight = look.Ambient;
        RenderSettings.skyColor = look.Sky;
        RenderSettings.fog = true;
        RenderSettings.fogColor = look.Fog;
        RenderSettings.fogStartDistance = look.FogStart;
        RenderSettings.fogEndDistance = look.FogEnd;

        var sunGo = new GameObject(time == TimeOfDay.Night ? "Moon" : "Sun");
        sunGo.transform.SetParent(cityRoot.transform, false);
        sunGo.transform.rotation = Q.Euler(look.SunEuler);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = look.Sun;
        sun.intensity = look.SunIntensity;

        if (look.LampsOn && lamps.Count > 0)
        {
            var pool = new GameObject("StreetLampLights");
            pool.transform.SetParent(cityRoot.transform, false);
            var s = pool.AddComponent<StreetLampLights>();
            s.Lamps = lamps.ToArray();
            // Start copies this into the lights once, so it has to be set before Start runs.
            s.Intensity = time == TimeOfDay.Night ? 1.3f : 0.7f;
        }
    }
}

/// <summary>The renderer lights only a few point lights at once, so a small pool follows the camera and lights
/// the lamps nearest to it.</summary>
public sealed class StreetLampLights : Component
{
    public Vector3[] Lamps = Array.Empty<Vector3>();
    public int PoolSize = 5;
    public float Intensity = 1.2f;
    private Light[] _pool;
    private float _next;
    private readonly int[] _best = new int[8];

    public override void Start()
    {
        // Capped by the scratch array that Place indexes per light: a PoolSize of 12 gives 8
        // lights.
        _pool = new Light[Math.Min(PoolSize, _best.Length)];
        for (int i = 0; i < _pool.Length; i++)
        {
            var go = new GameObject("LampLight" + i);
            go.transform.SetParent(transform, false);
            var l = go.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = new Color(1f, 0.85f, 0.58f);
            l.intensity = Intensity;
            l.range = 18f;
            _pool[i] = l;
        }
        Place();
    }

    public override void Update()
    {
        // Unscaled time keeps the lamps following the camera even when game time is slowed or
        // stopped.
        if (Time.unscaledTime < _next) return;
        _next = Time.unscaledTime + 0.25f;
        Place();
    }

    private void Place()
    {
        var cam = Camera.main;
        if (cam == null || _pool == null || Lamps.Length == 0) return;
        // Measures from 12 units ahead of the camera, which favours lamps in view over those
        // behind.
        var eye = cam.transform.position + cam.transform.forward * 12f;
        int n = _pool.Length;
        for (int k = 0; k < n; k++) _best[k] = -1;
        for (int i = 0; i < Lamps.Length; i++)
        {
            float d = Vector3.DistanceSquared(Lamps[i], eye);
            for (int k = 0; k < n; k++)
            {
                // Keeps the nearest lamps sorted, with -1 as a free slot. With three slots and
                // squared distances 50, 20, 90, 30, the slots end as lamps 1, 3, 0 and lamp 2
                // drops out. On a tie the earlier lamp stays ahead.
                if (_best[k] < 0 || d < Vector3.DistanceSquared(Lamps[_best[k]], eye))
                {
                    // Shifts from the end backwards so no entry is overwritten before it is
                    // copied.
                    for (int m = n - 1; m > k; m--) _best[m] = _best[m - 1];
                    _best[k] = i;
                    break;
                }
            }
        }
        for (int k = 0; k < n; k++)
        {
            // With fewer lamps than lights, the spare lights are switched off.
            bool on = _best[k] >= 0;
            _pool[k].enabled = on;
            if (on) _pool[k].transform.position = Lamps[_best[k]] - new Vector3(0, 0.6f, 0);
        }
    }
}

/// <summary>The city base scenes: the same town by day, at dusk and by night.</summary>
public static class CityScenes
{
    public const string Day = "roadsigns";
    public const string Dusk = "roadsigns_dusk";
    public const string Night = "roadsigns_night";

    public static void Register()
    {
        SceneRegistry.RegisterSteps(Day, _ => CityBuilder.BuildInParts(CityMap.Default, TimeOfDay.Day));
        SceneRegistry.RegisterSteps(Dusk, _ => CityBuilder.BuildInParts(CityMap.Default, TimeOfDay.Dusk));
        SceneRegistry.RegisterSteps(Night, _ => CityBuilder.BuildInParts(CityMap.Default, TimeOfDay.Night));
    }

    /// <summary>
    /// Unlisted names fall back to Day.
    /// </summary>
    public static TimeOfDay TimeOf(string sceneName) => sceneName switch
    {
        Dusk => TimeOfDay.Dusk,
        Night => TimeOfDay.Night,
        _ => TimeOfDay.Day,
    };
}
