using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Creates the long-lived services of the core on one kept object ("CoreServices"): the facade's
/// component, the day counter, the older holder, the analytics start-up, the remote-configuration readers and
/// the car catalogue. Called once per run before the first scene (the start-up scenes may carry the same
/// components instead; each keeps only its first copy).</summary>
public static class CoreServices
{
    public const string ObjectName = "CoreServices";

    public static GameObject Start()
    {
        var existing = GameObject.Find(ObjectName);
        if (existing != null) return existing;

        var go = new GameObject(ObjectName);
        SceneObject.DontDestroyOnLoad(go);
        go.AddComponent<VyxGameConstants>();
        go.AddComponent<GameConstants>();
        go.AddComponent<DateMaster>();
        var init = go.AddComponent<VyxFirebaseInitialize>();
        init.SceneToLoad = "";
        go.AddComponent<VyxFirebaseRemoteConfig>();
        go.AddComponent<VyxDynamic>();
        go.AddComponent<CarDynamicData>();
        go.AddComponent<LoadDynamicData>();
        LaunchBookkeeping.Run();
        Motorvale.Game.Garage.LevelPackManager.Create();
        return go;
    }
}
