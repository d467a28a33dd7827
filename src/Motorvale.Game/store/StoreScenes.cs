using Motorvale.Engine;

namespace Motorvale.Game.Store;

/// <summary>Registers the store's overlays and starts the run's gift clock on a kept object.</summary>
public static class StoreScenes
{
    public const string ServicesObject = "StoreServices";

    public static void Register()
    {
        SceneRegistry.Register(StoreScreen.SceneName, _ => StoreScreen.Build());
        SceneRegistry.Register(RewardInterface.SceneName, _ => RewardInterface.Build());
        SceneRegistry.Register(DailyRewardsInterface.SceneName, _ => DailyRewardsInterface.Build());
        SceneRegistry.Register(OffersScreen.SceneName, _ => OffersScreen.Build());
        StoreHooks.ReviewPrompt = new LocalReviewPrompt();
        StartServices();
    }

    /// <summary>The kept object with the gift clock; made once per run.</summary>
    public static GameObject StartServices()
    {
        if (RewardSystem.instance != null) return RewardSystem.instance.gameObject;
        var go = new GameObject(ServicesObject);
        go.AddComponent<RewardSystem>();
        go.AddComponent<VyxZorbocaching>();
        go.AddComponent<DynamicAlsoPlay>();
        go.AddComponent<VyxPNSAndroid>();
        go.AddComponent<LocalNotificationNotices>();
        return go;
    }
}
