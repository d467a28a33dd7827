using Motorvale.Engine;
using Motorvale.Engine.Audio;

namespace Motorvale.Game.Menus;

/// <summary>The stored sound volumes ("sfx" and "music", 0 to 6; a source plays at value / 6).</summary>
public static class StoredVolume
{
    public const float Max = 6f;

    public static float Sfx => Factor(VyxGameConstants.sfx);
    public static float Music => Factor(VyxGameConstants.music);

    /// <summary>A stored value as a volume factor 0..1 (a bad stored value plays silent or full, never beyond).</summary>
    public static float Factor(float stored) => float.IsFinite(stored) ? Math.Clamp(stored / Max, 0f, 1f) : 1f;
}

/// <summary>Sets every audio source on its object to the sound-effect volume, when it wakes and on
/// <see cref="UpdateVolume"/>. On a car it also scales the engine's own volume.</summary>
public class ControlSFX : Component
{
    /// <summary>The engine sound of a car at full sound-effect volume.</summary>
    public const float EngineVolumeAtFull = 0.35f;

    [NonSerialized] AudioSource[] _sources = Array.Empty<AudioSource>();

    public override void Awake() => UpdateVolume();

    public void UpdateVolume()
    {
        _sources = GetComponents<AudioSource>();
        float v = StoredVolume.Sfx;
        foreach (var s in _sources) if (s != null) s.volume = v;
        var car = GetComponent<VehicleControl>();
        if (car != null) car.engineVolume = EngineVolumeAtFull * v;
    }

    /// <summary>Applies the stored volume on every sound-effect holder of the loaded scenes.</summary>
    public static void UpdateAll()
    {
        foreach (var c in FindObjectsOfType<ControlSFX>()) c.UpdateVolume();
    }
}

/// <summary>Sets the music source of its object to the music volume when it starts and on
/// <see cref="UpdateVolume"/>.</summary>
public class ControlMusic : Component
{
    [NonSerialized] AudioSource _music;

    public override void Start() => UpdateVolume();

    public void UpdateVolume()
    {
        _music ??= GetComponent<AudioSource>();
        if (_music != null) _music.volume = StoredVolume.Music;
    }

    public static void UpdateAll()
    {
        foreach (var c in FindObjectsOfType<ControlMusic>()) c.UpdateVolume();
    }
}
