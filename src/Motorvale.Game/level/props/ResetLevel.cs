/*
 * Restarts the active scene, by build index when it has one and otherwise by name.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Level.Props;

/// <summary>Reloads the scene that is loaded now.</summary>
public class ResetLevel : Component
{
    public void Reset()
    {
        var s = SceneManager.GetActiveScene();
        // Time scale is global and outlives a scene, so a paused level would otherwise reload
        // frozen.
        Time.timeScale = 1f;
        if (s != null && s.buildIndex >= 0) SceneManager.LoadScene(s.buildIndex);
        else if (s != null) SceneManager.LoadScene(s.name);
    }
}
