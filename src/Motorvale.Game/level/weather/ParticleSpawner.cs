using Motorvale.Engine;

namespace Motorvale.Game.Level.Weather;

/// <summary>Shows one of its effect templates at each visit, in turn: the stored "pindex" names the next one.</summary>
public class ParticleSpawner : Component
{
    // Preference key (stored in players' saves: never rename).
    public const string KEY_PINDEX = "pindex";

    public List<GameObject> _particleSystems = new();
    public int _pindex;
    public GameObject currentParticle;

    public override void Start()
    {
        (_pindex, int next) = Turn(Prefs.GetInt(KEY_PINDEX, 0), _particleSystems.Count);
        if (_pindex < 0) return;
        Prefs.SetInt(KEY_PINDEX, next);
        var template = _particleSystems[_pindex];
        if (template == null) return;
        currentParticle = Instantiate(template, transform.position, transform.rotation);
        currentParticle.SetActive(true);
    }

    /// <summary>The template to show for a stored index and the index to store after it. A stored index outside the
    /// list (past its end, negative, or left from a longer list) starts again from the first template; with no
    /// templates there is nothing to show (-1).</summary>
    public static (int show, int next) Turn(int stored, int count)
    {
        if (count <= 0) return (-1, 0);
        int show = stored >= 0 && stored < count ? stored : 0;
        return (show, (show + 1) % count);
    }
}
