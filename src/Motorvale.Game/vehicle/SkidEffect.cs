/*
 * Builds the skid effect object and brings it in line with a wheel's SkidState. CreateTemplate
 * makes an inactive, silent object, and Apply later pushes colour, emission, clip and volume onto
 * such an effect, then reports back through the state whether the sound is playing.
 */
using Motorvale.Engine;
using Motorvale.Engine.Audio;
using Motorvale.Engine.Rendering;

namespace Motorvale.Game.Vehicle;

/// <summary>Applies a wheel's skid state to its effect object: the smoke particles and the skid sound.</summary>
public static class SkidEffect
{
    /// <summary>A skid effect template: tyre smoke and an audio source for the skid and rolling sounds.</summary>
    public static GameObject CreateTemplate(AudioClip skidSound, Transform parent = null)
    {
        var go = new GameObject("SkidEffect");
        // Inactive while it is assembled, so the smoke set to play on awake does not start on the
        // template.
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = true;
        ps.emissionRate = 30f;
        ps.startLifetime = 1.2f;
        ps.startSize = 0.35f;
        ps.endSize = 1.4f;
        ps.startColor = new Color(0.85f, 0.85f, 0.85f, 0.55f);
        ps.endColor = new Color(0.9f, 0.9f, 0.9f, 0f);
        ps.startSpeed = 0.6f;
        ps.coneAngle = 40f;
        ps.gravity = -0.3f;
        ps.maxParticles = 120;
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.loop = true;
        src.clip = skidSound;
        src.volume = 0f;
        return go;
    }

    public static void Apply(GameObject effect, SkidState s)
    {
        var ps = effect.GetComponent<ParticleSystem>();
        if (ps != null)
        {
            // Only the tint follows the surface; the particle system keeps its own start alpha.
            ps.startColor = new Color(s.color.r, s.color.g, s.color.b, ps.startColor.a);
            if (s.emitting && !ps.isPlaying) ps.Play();
            else if (!s.emitting && ps.isPlaying) ps.Stop();
        }
        var src = effect.GetComponent<AudioSource>();
        if (src == null) return;
        // The clip is set before the play request is handled, so a new surface sound is the one
        // that starts.
        if (s.clip != null && src.clip != s.clip) src.clip = s.clip;
        src.loop = true;
        src.volume = s.volume;
        if (s.playIfSilent && !src.isPlaying && src.clip != null) src.Play();
        // The request is cleared even when nothing was started, so it counts for one call only.
        s.playIfSilent = false;
        s.isPlaying = src.isPlaying;
    }
}
