using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

/// <summary>
/// The scenes of the level play: the level scenes from their records, the in-drive
/// display "HUD" and the pause menu "Pause". Until the menus and the results screens exist, a plain "Loading",
/// "InterimScreen" and "GameOver" stand in for them (only when no scene of that name is registered).
/// </summary>
public static class LevelPlayScenes
{
    public static void Register()
    {
        LevelScenes.Register();
        FreeDrive.FreeDriveScenes.Register();
        Weather.WeatherScenes.Register();
        TimeTrial.TimeTrialScenes.Register();
        SceneRegistry.Register(HudScene.Name, HudScene.Build);
        SceneRegistry.Register(PauseScenes.PauseScene, PauseScenes.Build);
        if (!SceneRegistry.Contains(LevelLaunch.LoadingScene)) SceneRegistry.Register(LevelLaunch.LoadingScene, BuildLoading);
        if (!SceneRegistry.Contains(GameManager.InterimScene)) SceneRegistry.Register(GameManager.InterimScene, s => BuildResult(s, true));
        if (!SceneRegistry.Contains(GameManager.GameOverScene)) SceneRegistry.Register(GameManager.GameOverScene, s => BuildResult(s, false));
        if (Application.isDevBuild) SceneRegistry.Register(BrokenLessonScene, BuildBrokenLesson);
        Checks.DevToolScenes.Register();
    }

    /// <summary>With --dev only: a lesson scene whose builder fails halfway, to see what the player sees then
    /// (open it on a city base: <c>--dev --scene roadsigns,DevBrokenLesson</c>).</summary>
    public const string BrokenLessonScene = "DevBrokenLesson";

    static void BuildBrokenLesson(Scene scene)
    {
        new GameObject("Game Manager").AddComponent<GameManager>();
        throw new InvalidOperationException("a lesson broken on purpose (developer tool)");
    }

    /// <summary>Stand-in loading scene: loads the city base of the chosen level in place of all scenes and adds the
    /// level scene named by <see cref="VyxGameConstants.levelNo"/>.</summary>
    static void BuildLoading(Scene scene)
    {
        var go = new GameObject("LoadingStandIn");
        go.AddComponent<LoadingStandIn>();
    }

    sealed class LoadingStandIn : Component
    {
        public override void Start()
        {
            string level = VyxGameConstants.levelNo;
            if (!SceneRegistry.Contains(level))
            {
                Debug.LogError("Loading: no level scene \"" + level + "\"");
                SceneManager.UnloadSceneAsync(LevelLaunch.LoadingScene);
                return;
            }
            string city = LevelLaunch.CityBaseFor(VyxGameConstants.curMode, LevelLaunch.NumberOf(level).ToString(System.Globalization.CultureInfo.InvariantCulture), new System.Random().Next(2));
            Time.timeScale = 1f;
            VyxGameConstants.gameState = GameStates.GAME_PLAY;
            SceneManager.LoadScene(city);
            SceneManager.LoadScene(level, LoadSceneMode.Additive);
        }
    }

    /// <summary>Stand-in win and end screens: the stars and coins of the finished level and the next steps.</summary>
    static void BuildResult(Scene scene, bool win)
    {
        var canvas = Ui.Canvas(win ? "InterimStandIn" : "GameOverStandIn", 30);
        Ui.Panel(canvas, "Background", UiTheme.Current.background, 0, false);
        var gm = GameManager.gameManager;
        bool won = VyxGameConstants.Level_win_lose;
        var card = Ui.Panel(canvas, "Card", UiTheme.Current.panel, 30);
        card.At(UiAnchor.Center, Vector2.Zero, new Vector2(760, 520));
        string title = won ? Localization.Get("Result.LessonComplete.Text") : Localization.Get("Result.LessonFailed.Text");
        Ui.Label(card, "Title", title, 48, won ? Color.FromHex("#FFD23F") : Color.FromHex("#F0453A"), Motorvale.Engine.Rendering.TextAlign.MiddleCenter, true)
            .At(UiAnchor.Top, new Vector2(0, -70), new Vector2(700, 80));
        int stars = won ? VyxGameConstants.currentStarCount : 0;
        for (int i = 0; i < 3; i++)
            Ui.Image(card, "Star" + (i + 1), HudArt.StarIcon(i < stars)).At(UiAnchor.Top, new Vector2((i - 1) * 110, -180), new Vector2(96, 96));
        if (won && gm != null)
            Ui.Label(card, "Coins", Localization.Format("Addition.Text", gm.totalCoinEarned), 32, Color.white).At(UiAnchor.Center, new Vector2(0, -30), new Vector2(600, 50));
        if (win)
        {
            Ui.Button(card, "Next", Localization.Get("Button.Next"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(0, 80), new Vector2(300, 96))
                .OnClick(() => SceneManager.LoadScene(GameManager.GameOverScene));
            return;
        }
        Ui.Button(card, "Replay", Localization.Get("Button.Replay"), ButtonStyle.Primary).At(UiAnchor.Bottom, new Vector2(-170, 80), new Vector2(300, 96))
            .OnClick(() => LevelDataManager.EnsureExists().RestartLevel(gm != null ? gm.thisLevelNumber : 1));
        if (won && gm != null && gm.nextLevelNumber > 0)
            Ui.Button(card, "NextLevel", Localization.Get("Button.NextLesson"), ButtonStyle.Success).At(UiAnchor.Bottom, new Vector2(170, 80), new Vector2(300, 96))
                .OnClick(() => LevelDataManager.EnsureExists().LoadNextLevel(gm.nextLevelNumber));
        else
            Ui.Button(card, "Home", Localization.Get("Button.Home"), ButtonStyle.Secondary).At(UiAnchor.Bottom, new Vector2(170, 80), new Vector2(300, 96))
                .OnClick(() => SceneManager.LoadScene(0));
    }
}
