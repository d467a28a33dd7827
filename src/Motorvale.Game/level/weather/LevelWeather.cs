using Motorvale.Engine;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Level.Weather;

/// <summary>
/// Brings the level's weather on at its start: the fog that closes the view, the sky behind it, the veil over the
/// main camera's picture (the compass arrow kept clear of it) and the rain or snow around the car, each as the
/// weather looks at the time of day of the town the level is driven in.
/// </summary>
public class LevelWeather : Component
{
    public const string ObjectName = "LevelWeather";

    public WeatherKind kind;
    public TimeOfDay time;
    public WeatherParticles particles;
    bool _cameraDone;

    /// <summary>Starts the weather a level carries; null (and the town's own look kept) in clear weather.</summary>
    public static LevelWeather Begin(GameManager gm)
    {
        if (gm == null) return null;
        var kind = WeatherLook.Of(gm.isRainOn, gm.isFogOn, gm.isSnowOn);
        if (kind == WeatherKind.None) return null;
        var existing = FindObjectOfType<LevelWeather>();
        if (existing != null && existing.kind == kind) return existing;
        if (existing != null) Destroy(existing.gameObject);
        var w = new GameObject(ObjectName).AddComponent<LevelWeather>();
        w.kind = kind;
        w.time = TownTime();
        w.Apply();
        return w;
    }

    /// <summary>The time of day of the town base that is loaded (day when none is).</summary>
    public static TimeOfDay TownTime()
    {
        if (SceneManager.IsLoaded(CityScenes.Night)) return TimeOfDay.Night;
        if (SceneManager.IsLoaded(CityScenes.Dusk)) return TimeOfDay.Dusk;
        return TimeOfDay.Day;
    }

    void Apply()
    {
        if (WeatherLook.For(kind, time) is not { } look) return;
        RenderSettings.fog = true;
        RenderSettings.fogColor = look.Fog;
        RenderSettings.fogStartDistance = look.FogStart;
        RenderSettings.fogEndDistance = look.FogEnd;
        // In fog the sky is the fog; under rain and snow clouds it greys toward it.
        RenderSettings.skyColor = kind == WeatherKind.Fog ? look.Fog : Color.Lerp(RenderSettings.skyColor, look.Fog, 0.75f);
        if (look.Rain || look.Snow)
        {
            particles = WeatherParticles.Make(look.Snow ? WeatherParticles.particlesTypes.snow : WeatherParticles.particlesTypes.rain, time);
            particles.transform.SetParent(transform, false);
        }
        DressCamera();
    }

    public override void Update()
    {
        if (!_cameraDone) DressCamera();
    }

    /// <summary>The veil goes on the main camera once it is there, with the mask that keeps the arrow clear.</summary>
    void DressCamera()
    {
        var cam = Camera.main;
        if (cam == null || WeatherLook.For(kind, time) is not { } look) return;
        var fx = cam.GetComponent<ScreenEffects>() ?? cam.gameObject.AddComponent<ScreenEffects>();
        fx.veil = look.Veil;
        if (cam.clearFlags == CameraClearFlags.SolidColor) cam.backgroundColor = RenderSettings.skyColor;
        if (cam.GetComponent<PostEffectMask2>() == null) cam.gameObject.AddComponent<PostEffectMask2>();
        _cameraDone = true;
    }

    public override void OnDestroy()
    {
        var fx = Camera.main?.GetComponent<ScreenEffects>();
        if (fx != null) fx.veil = Color.clear;
    }
}
