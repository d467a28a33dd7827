using Motorvale.Engine;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>
/// The back key (Escape) of the menus and results screens: one component for the whole run that turns each press
/// into the back action of what is open: an overlay (store, settings, daily reward), the popup on top of a screen,
/// or the screen itself. The title scene and the drive (with its pause menu) read the key themselves.
/// </summary>
public class VyxBackButtonHelper : Component
{
    public static VyxBackButtonHelper instance;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => instance = null;

    /// <summary>Makes the run's back key when there is none yet (every menu scene calls this).</summary>
    public static void Ensure()
    {
        if ((SceneObject)instance == null) new GameObject("VyxBackButtonHelper").AddComponent<VyxBackButtonHelper>();
    }

    public override void Awake() => RunWide.KeepFirst(ref instance, this);

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (!HandlesScene(ActiveScene)) return;
        // A full-screen ad and an alert take the key first.
        if (Platform.Ads.AdNetwork.IsShowingFullscreen) return;
        if (AlertView.Current != null && AlertView.Current.IsOpen) { AlertView.Current.Dismiss(); return; }
        Back();
    }

    static string ActiveScene => SceneManager.GetActiveScene()?.name;

    static readonly HashSet<string> Lists = new(LevelListRules.AllLists);

    /// <summary>The screens whose back key is this component's.</summary>
    public static bool HandlesScene(string scene)
        => scene is ChapterSelect.SceneName or GameOver.SceneName or InterimScreen.SceneName || (scene != null && Lists.Contains(scene));

    /// <summary>One press of the back key: the first of these that applies.</summary>
    public static void Back()
    {
        string scene = ActiveScene;
        // Overlays first.
        if (VyxGameConstants.isStoreLoaded && !VyxGameConstants.SettingsOpen && !VyxGameConstants.DailyRewardOpen)
        {
            VyxGameConstants.isStoreLoaded = VyxGameConstants.isStoreOpen = false;
            Unload("Store");
            return;
        }
        // The settings overlay reads the key itself (language panel first, then the overlay): one press, one step.
        if (VyxGameConstants.SettingsOpen) return;
        // A launch under way above the screen.
        if (SceneManager.IsLoaded(LevelListRules.LoadingScene))
        {
            LoadingTips.instance?.BackKey();
            return;
        }
        switch (scene)
        {
            case ChapterSelect.SceneName:
                if (!VyxGameConstants.isStoreLoaded && ChapterSelect.IsLive) ChapterSelect._inst.BackKey();
                return;
            case GameOver.SceneName:
                if (CloseDailyReward()) return;
                if (VyxGameConstants.isRewaRewardInterfaceOpen) return;
                GameOver._inst?.BackKey();
                return;
            case InterimScreen.SceneName:
                InterimScreen.instance?.BackKey();
                return;
        }
        if (scene == null || !Lists.Contains(scene)) return;
        // A level list, with a launch perhaps under way above it.
        if (scene == LevelListRules.NightList && (VyxGameConstants.isStoreLoaded
            || VyxGameConstants.DailyRewardOpen && VyxGameConstants.isRewardedScreenOpen && VyxGameConstants.ShowingDailyRewardsFromFreeGift)) return;
        if (CloseDailyReward()) return;
        if (VyxGameConstants.RewardsOpen) return;
        string target = BackTarget(scene);
        if (target == null || target == scene) return;
        VyxGameConstants.gameState = target == ChapterSelect.SceneName ? GameStates.CHAPTER_SELECT : GameStates.LEVEL_SELECT;
        if (target == LevelListRules.SeasonsList) VyxGameConstants.isMissionMode = false;
        SceneManager.LoadScene(target);
    }

    /// <summary>Where the back key leads from a level list: the fog and snow lists go back to the seasons list, the
    /// others to the home screen (the hub; the lesson list itself while the game has no hub).</summary>
    public static string BackTarget(string list) => list switch
    {
        LevelListRules.FogList or LevelListRules.SnowList => LevelListRules.SeasonsList,
        _ => StartupScenes.Home,
    };

    /// <summary>Closes the daily-reward calendar when it is open over the screen.</summary>
    static bool CloseDailyReward()
    {
        if (!VyxGameConstants.DailyRewardOpen) return false;
        VyxGameConstants.DailyRewardOpen = VyxGameConstants.ShowingDailyRewardsFromFreeGift = VyxGameConstants.isRewardedScreenOpen = false;
        Unload("DailyReward");
        return true;
    }

    static void Unload(string scene)
    {
        if (SceneManager.IsLoaded(scene)) SceneManager.UnloadSceneAsync(scene);
    }
}
