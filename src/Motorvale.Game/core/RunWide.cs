using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>The keep-the-first-copy rule of the components that live for the whole run (one per game).</summary>
public static class RunWide
{
    /// <summary>Called from Awake: when another live copy is already <paramref name="instance"/>, destroys this
    /// copy's object and returns false; otherwise makes <paramref name="self"/> the instance, keeps its object across
    /// scene loads and returns true.</summary>
    public static bool KeepFirst<T>(ref T instance, T self) where T : Component
    {
        if ((SceneObject)instance != null && (SceneObject)instance != self)
        {
            SceneObject.Destroy(self.gameObject);
            return false;
        }
        instance = self;
        SceneObject.DontDestroyOnLoad(self.gameObject);
        return true;
    }
}
