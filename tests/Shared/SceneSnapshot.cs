using Motorvale.Engine;

namespace Motorvale.Tests;

// Compiled into both test projects (linked from their .csproj files).

/// <summary>What the open scenes hold: every object with its path and position, in order (the objects kept across
/// loads left out). Two loads that should end alike give equal lists.</summary>
public static class SceneSnapshot
{
    public static List<string> Take()
    {
        var all = new List<string>();
        void Walk(Transform t, string path)
        {
            path += "/" + t.name;
            all.Add($"{path} {t.position}");
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), path);
        }
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            foreach (var root in scene.GetRootGameObjects()) Walk(root.transform, scene.name);
        }
        return all;
    }
}
