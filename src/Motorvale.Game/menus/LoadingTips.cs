using System.Collections;
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

using Mode = VyxGameConstants.ChapterMode;

/// <summary>The arithmetic of the loading bar and the choice of the city base.</summary>
public static class LoadingRules
{
    public const float Acceleration = 0.0006f;
    public const float Gain = 0.8f;
    public const float LoadAt = 0.7f;

    /// <summary>One frame of the bar: the value grows by 0.8 x clamp(t), then t grows by 0.0006.</summary>
    public static (float value, float t) Step(float value, float t) => (value + Gain * Math.Clamp(t, 0f, 1f), t + Acceleration);

    /// <summary>The percentage text of a bar value ("70%").</summary>
    public static string Percent(float value) => ((int)(value * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>One late step: the value plus a random 0..0.2, full at 0.9 and above.</summary>
    public static float LateStep(float value, float random02)
    {
        float v = value + random02;
        return v >= 0.9f ? 1f : v;
    }

    /// <summary>The city base of level scene <paramref name="level"/> in <paramref name="mode"/>: the night town for
    /// night levels, the day town for the first fifteen lessons, the weather record for seasons levels, else the day
    /// or the dusk town by the coin <paramref name="coin"/> (0 day, 1 dusk).</summary>
    public static string CityBase(Mode mode, string level, int coin)
    {
        if (mode == Mode.NIGHT) return "roadsigns_night";
        for (int i = 1; i <= 15; i++)
            if (level == "Level_1_" + i.ToString(CultureInfo.InvariantCulture)) return "roadsigns";
        if (level != null && level.Contains("Weather_1_", StringComparison.Ordinal))
        {
            var parts = level.Split('_');
            int m = int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
            return LevelData.CityBaseFor(LevelData.Load().RecordFor(m).timePeriod);
        }
        return coin == 1 ? "roadsigns_dusk" : "roadsigns";
    }

    /// <summary>Which tip text of the lesson table a lesson shows: 1 for lesson 1, 2 for lesson 2, 0 for lesson 3,
    /// 3 for lesson 4, else the drawn index.</summary>
    public static int LessonTipIndex(int lesson, int drawn) => lesson switch
    {
        1 => 1,
        2 => 2,
        3 => 0,
        4 => 3,
        _ => drawn,
    };
}

/// <summary>The lesson intro signs: the sign of each lesson and its height on the intro screen.</summary>
public static class LevelIntroData
{
    public sealed class LevelIntroDataClass
    {
        public string image;
        public float yDiff;
        public LevelIntroDataClass(string image, float yDiff) { this.image = image; this.yDiff = yDiff; }
    }

    public static List<LevelIntroDataClass> pedagonIntroData = new()
    {
        new(SignPictures.Car, 20), new(SignPictures.Parking, 20), new(SignPictures.Warning, 20), new(SignPictures.Indicators, 20),
        new(SignPictures.OneWay, 20), new(SignPictures.Parking, 20), new(SignPictures.Warning, 20), new(SignPictures.Parking, 20),
        new(SignPictures.Parking, 20), new(SignPictures.Parking, 20), new(SignPictures.Parking, 20), new(SignPictures.Warning, 20),
        new(SignPictures.Indicators, 20), new(SignPictures.Parking, 20), new(SignPictures.Speed, 20),
    };

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() { }
}

/// <summary>The loading scene's controller: a tip or the lesson intro by mode, the bar, then the city base alone
/// and the level scene on top of it.</summary>
public class LoadingTips : Component
{
    public Image loadingFill;
    public Text loadingPercentage;
    public float loadingValue;
    public float t;
    public float loadingfloat;
    public bool startLoadingAnim;

    public GameObject normalLoadingScreenGO, pedagonLoadingScreenGO;
    public RectTransform signImage, carImage;
    public Text signText, header;
    public RectTransform pedagonSignImage;
    public Text pedagonTitle, pedagonDescription, pedagonLessonNumber;

    public string[] signImages_Challenges = { SignPictures.Stop, SignPictures.Speed, SignPictures.OneWay, SignPictures.Lights, SignPictures.NoEntry, SignPictures.Warning };
    public string[] signTexts_Challenges_Localisation = { "Tip.Challenges.1", "Tip.Challenges.2", "Tip.Challenges.3", "Tip.Challenges.4", "Tip.Challenges.5", "Tip.Challenges.6" };
    public string[] signImages_Night = { SignPictures.Headlights, SignPictures.Speed, SignPictures.Warning, SignPictures.Lights, SignPictures.Stop, SignPictures.Headlights };
    public string[] signTexts_Night_Localisation = { "Tip.Night.1", "Tip.Night.2", "Tip.Night.3", "Tip.Night.4", "Tip.Night.5", "Tip.Night.6" };
    public string[] signTexts_FreeDrive_Localisation = { "Tip.FreeDrive.1", "Tip.FreeDrive.2", "Tip.FreeDrive.3", "Tip.FreeDrive.4" };
    public string[] signImages_Pedagon = { SignPictures.Car };
    public string[] signTexts_Pedagon_Localisation = { "Tip.Pedagon.1", "Tip.Pedagon.2", "Tip.Pedagon.3", "Tip.Pedagon.4", "Tip.Pedagon.5", "Tip.Pedagon.6" };

    /// <summary>The live controller while a level loads (null otherwise).</summary>
    public static LoadingTips instance;

    /// <summary>Random draws (tests replace it): returns 0..n-1.</summary>
    public static Func<int, int> Draw = n => s_random.Next(n);
    /// <summary>A random float in [0, 0.2] for the late bar steps.</summary>
    public static Func<float> LateRandom = () => (float)(s_random.NextDouble() * 0.2);
    static readonly System.Random s_random = new();

    /// <summary>Where the scene requests went (tests read them): base, then the level scenes.</summary>
    public readonly List<string> issued = new();

    /// <summary>Whether the level's scenes are built a part per frame behind this screen (windowed runs, so that no
    /// frame of the load is a long one) or all at the end of one frame (headless runs, which step frames by count;
    /// tests switch it).</summary>
    public static Func<bool> BuildInSteps = () => !Application.isHeadless;

    /// <summary>The load in steps under way (null when the scenes were asked for at once).</summary>
    public AsyncOperation stepsLoad;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        instance = null;
        BuildInSteps = () => !Application.isHeadless;
        Draw = n => s_random.Next(n);
        LateRandom = () => (float)(s_random.NextDouble() * 0.2);
    }

    public override void Awake()
    {
        instance = this;
        ChooseScreen();
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void ChooseScreen()
    {
        switch (VyxGameConstants.curMode)
        {
            case Mode.CHALLENGES: TipScreen(signImages_Challenges, signTexts_Challenges_Localisation); break;
            case Mode.NIGHT: TipScreen(signImages_Night, signTexts_Night_Localisation); break;
            case Mode.FREE:
            {
                ShowTip();
                SetActive(carImage, true);
                SetActive(signImage, false);
                int a = Draw(signTexts_FreeDrive_Localisation.Length);
                if (signText != null) signText.text = Localization.Get(signTexts_FreeDrive_Localisation[a]);
                break;
            }
            case Mode.PEDAGON: LessonIntro(); break;
        }
    }

    void ShowTip()
    {
        SetActive(normalLoadingScreenGO, true);
        SetActive(pedagonLoadingScreenGO, false);
    }

    static void SetActive(Component c, bool on)
    {
        if (c != null) c.gameObject.SetActive(on);
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    void TipScreen(string[] images, string[] texts)
    {
        ShowTip();
        int a = Draw(images.Length);
        SetActive(header, a > 10);
        Place(images[a]);
        if (signText != null) signText.text = Localization.Get(texts[Math.Min(a, texts.Length - 1)]);
    }

    /// <summary>A tip picture: the car picture goes on the car image, a sign on the sign image.</summary>
    void Place(string picture)
    {
        bool car = picture == SignPictures.Car;
        SetActive(carImage, car);
        SetActive(signImage, !car);
        var target = car ? carImage : signImage;
        if (target == null) return;
        for (int i = target.transform.childCount - 1; i >= 0; i--) Destroy(target.transform.GetChild(i).gameObject);
        SignPictures.Draw(target, "Picture", picture, target.sizeDelta.X);
    }

    void LessonIntro()
    {
        int n = VyxGameConstants.thisLevelNoForLoadingText;
        SetActive(pedagonLoadingScreenGO, true);
        SetActive(normalLoadingScreenGO, false);
        SetActive(header, false);
        int a = Draw(signTexts_Pedagon_Localisation.Length);
        Place(signImages_Pedagon[0]);
        if (signText != null) signText.text = Localization.Get(signTexts_Pedagon_Localisation[LoadingRules.LessonTipIndex(n, a)]);
        var data = LevelIntroData.pedagonIntroData;
        if (n >= 1 && n <= data.Count)
        {
            if (pedagonSignImage != null)
            {
                for (int i = pedagonSignImage.transform.childCount - 1; i >= 0; i--) Destroy(pedagonSignImage.transform.GetChild(i).gameObject);
                SignPictures.Draw(pedagonSignImage, "Sign", data[n - 1].image, pedagonSignImage.sizeDelta.X);
                pedagonSignImage.anchoredPosition = new Vector2(pedagonSignImage.anchoredPosition.X, data[n - 1].yDiff);
            }
        }
        else
        {
            VyxGameConstants.DebugLogError("Error, Hey Programmer  Pedagon level : " + n + " don't have proper intro roadsign image");
            SetActive(normalLoadingScreenGO, true);
            SetActive(pedagonLoadingScreenGO, false);
        }
        string num = n.ToString(CultureInfo.InvariantCulture);
        if (pedagonTitle != null) pedagonTitle.text = Localization.Upper(Localization.Get("Pedagon.Title.L" + num));
        if (pedagonDescription != null) pedagonDescription.text = Localization.Get("Pedagon.Description.L" + num);
        if (pedagonLessonNumber != null) pedagonLessonNumber.text = Localization.Format("Loading.Lesson.Text", n);
    }

    /// <summary>The back key: before the town starts loading, the launch is called off and the list stays; once it
    /// loads, the key waits for the level.</summary>
    public void BackKey()
    {
        if (!startLoadingAnim || loadingValue > LoadingRules.LoadAt) return;
        startLoadingAnim = false;
        VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
        SceneManager.UnloadSceneAsync(LevelListRules.LoadingScene);
    }

    public override void Start()
    {
        startLoadingAnim = true;
        ShowBar();
        // While the bar fills, the town's geometry and sign faces are made on a worker thread, so the frame that
        // builds the town does not stall the window (headless runs build it all in that frame, as they always did).
        if (!Application.isHeadless) CityBuilder.Prepare(CityMap.Default);
    }

    public override void Update()
    {
        if (!startLoadingAnim) return;
        (loadingValue, t) = LoadingRules.Step(loadingValue, t);
        ShowBar();
        if (loadingValue > LoadingRules.LoadAt)
        {
            startLoadingAnim = false;
            InvokeRepeating(nameof(StartLoading), 0f, 0.6f);
            string level = VyxGameConstants.levelNo ?? "";
            StartCoroutine(level switch
            {
                "day" => FreeDrive(VyxGameConstants.FreeDriveMode.DAY, "roadsigns"),
                "dusk" => FreeDrive(VyxGameConstants.FreeDriveMode.DUSK, "roadsigns_dusk"),
                "night" => FreeDrive(VyxGameConstants.FreeDriveMode.NIGHT, "roadsigns_night"),
                _ => LoadLevel(level),
            });
        }
    }

    void ShowBar()
    {
        if (loadingFill != null) loadingFill.fillAmount = Math.Clamp(loadingValue, 0f, 1f);
        if (loadingPercentage != null) loadingPercentage.text = LoadingRules.Percent(Math.Min(loadingValue, 1f));
    }

    public void StartLoading()
    {
        loadingfloat = LoadingRules.LateStep(loadingValue, LateRandom());
        if (loadingfloat >= 1f) CancelInvoke(nameof(StartLoading));
        loadingValue = loadingfloat;
        ShowBar();
    }

    IEnumerator LoadLevel(string level)
    {
        int coin = Draw(2);
        yield return new WaitForSeconds(0.01f);
        switch (VyxGameConstants.curMode)
        {
            case Mode.NIGHT:
                VyxGameConstants.fb_night_driving_played = VyxGameConstants.fb_night_driving_played + 1;
                VyxFirebaseHelper.UserProperty("night_driving_played", VyxGameConstants.fb_night_driving_played.ToString(CultureInfo.InvariantCulture));
                break;
            case Mode.PEDAGON:
                VyxGameConstants.fb_pedagon_played = VyxGameConstants.fb_pedagon_played + 1;
                VyxFirebaseHelper.UserProperty("pedagon_played", VyxGameConstants.fb_pedagon_played.ToString(CultureInfo.InvariantCulture));
                break;
            case Mode.CHALLENGES:
                VyxGameConstants.fb_challenges_played = VyxGameConstants.fb_challenges_played + 1;
                VyxFirebaseHelper.UserProperty("challenges_played", VyxGameConstants.fb_challenges_played.ToString(CultureInfo.InvariantCulture));
                break;
        }
        if (!SceneRegistry.Contains(level))
        {
            // Nothing to load: leave the screen below as it was rather than a town without a level.
            VyxGameConstants.DebugLogError("Loading: the level \"" + level + "\" is not in the game");
            CancelInvoke(nameof(StartLoading));
            SceneManager.UnloadSceneAsync(LevelListRules.LoadingScene);
            yield break;
        }
        string city = LoadingRules.CityBase(VyxGameConstants.curMode, level, coin);
        IssueAll((city, LoadSceneMode.Single), (level, LoadSceneMode.Additive));
    }

    IEnumerator FreeDrive(VyxGameConstants.FreeDriveMode mode, string city)
    {
        VyxGameConstants.CurFreeDriveMode = mode;
        yield return new WaitForSeconds(0.1f);
        IssueAll((city, LoadSceneMode.Single), ("Level_free", LoadSceneMode.Additive), ("StarSpawn", LoadSceneMode.Additive));
    }

    /// <summary>The scene requests of a loader step, carried out in order: at the end of this frame, or built over
    /// the next frames while this screen stays up.</summary>
    void IssueAll(params (string scene, LoadSceneMode mode)[] requests)
    {
        var known = new List<(string, LoadSceneMode)>();
        foreach (var (scene, mode) in requests)
        {
            issued.Add(scene);
            if (!SceneRegistry.Contains(scene))
            {
                VyxGameConstants.DebugLogError("Loading: the scene \"" + scene + "\" is not in the game");
                continue;
            }
            known.Add((scene, mode));
        }
        if (known.Count == 0) return;
        if (BuildInSteps())
        {
            stepsLoad = SceneManager.LoadScenesInSteps(transform.root.gameObject, known.ToArray());
            return;
        }
        foreach (var (scene, mode) in known) SceneManager.LoadScene(scene, mode);
    }
}

/// <summary>Builds the scene "Loading": an overlay over the screen that launched the level.</summary>
public static class LoadingTipsScene
{
    public static void Build()
    {
        var (canvas, frame) = ScreenKit.Screen("Loading Canvas", Color.FromHex("#17345F"), Color.FromHex("#0F2140"), 200);
        // Swallow every tap on the screen below.
        canvas.transform.Find("Background").GetComponent<Image>().raycastTarget = true;
        var ctl = canvas.gameObject.AddComponent<LoadingTips>();

        // Tip screen: a picture on the left, the tip on the right.
        var tip = Ui.Panel(frame, "TipScreen", new Color(0, 0, 0, 0.32f), 28, false);
        tip.At(UiAnchor.Center, new Vector2(0, 50), new Vector2(980, 400));
        ctl.normalLoadingScreenGO = tip.gameObject;
        var header = Ui.Label(tip, "Header", Localization.Get("Loading.Tip.Header"), 34, ScreenKit.Gold, TextAlign.MiddleLeft, true);
        header.At(UiAnchor.TopLeft, new Vector2(560, -50), new Vector2(520, 50));
        ctl.header = header;
        var did = Ui.Label(tip, "DidYouKnow", Localization.Get("Loading.DidYouKnow.Text"), 30, ScreenKit.Gold, TextAlign.MiddleLeft, true);
        did.At(UiAnchor.Left, new Vector2(640, 90), new Vector2(560, 50));
        var sign = Ui.Rect(tip, "SignImage");
        sign.At(UiAnchor.Left, new Vector2(200, 0), new Vector2(240, 240));
        ctl.signImage = sign;
        var car = Ui.Rect(tip, "CarImage");
        car.At(UiAnchor.Left, new Vector2(200, 0), new Vector2(260, 260));
        ctl.carImage = car;
        var text = Ui.Label(tip, "SignText", "", 32, Color.white, TextAlign.UpperLeft);
        text.wrap = true;
        text.Corner(UiAnchor.TopLeft, new Vector2(380, -150), new Vector2(560, 200));
        ctl.signText = text;

        // Lesson intro: the lesson's sign, its number, title and description.
        var lesson = Ui.Panel(frame, "LessonIntro", new Color(0, 0, 0, 0.32f), 28, false);
        lesson.At(UiAnchor.Center, new Vector2(0, 50), new Vector2(980, 400));
        ctl.pedagonLoadingScreenGO = lesson.gameObject;
        var psign = Ui.Rect(lesson, "PedagonSign");
        psign.At(UiAnchor.Left, new Vector2(200, 20), new Vector2(240, 240));
        ctl.pedagonSignImage = psign;
        var number = Ui.Label(lesson, "LessonNumber", "", 28, ScreenKit.Gold, TextAlign.MiddleLeft, true);
        number.Corner(UiAnchor.TopLeft, new Vector2(380, -40), new Vector2(560, 40));
        ctl.pedagonLessonNumber = number;
        var title = Ui.Label(lesson, "LessonTitle", "", 46, Color.white, TextAlign.MiddleLeft, true);
        title.shadowColor = new Color(0, 0, 0, 0.4f);
        title.Corner(UiAnchor.TopLeft, new Vector2(380, -84), new Vector2(570, 64));
        ctl.pedagonTitle = title;
        var desc = Ui.Label(lesson, "LessonDescription", "", 28, Color.white, TextAlign.UpperLeft);
        desc.wrap = true;
        desc.Corner(UiAnchor.TopLeft, new Vector2(380, -164), new Vector2(560, 120));
        ctl.pedagonDescription = desc;
        var tipLine = Ui.Label(lesson, "LessonTip", "", 24, ScreenKit.Muted, TextAlign.UpperLeft);
        tipLine.wrap = true;
        tipLine.Corner(UiAnchor.TopLeft, new Vector2(380, -294), new Vector2(560, 80));
        // The lesson screen shows the tip line in its own place.
        lesson.gameObject.AddComponent<LessonTipMirror>().Bind(text, tipLine);

        // The bar.
        var barLabel = Ui.Label(frame, "LoadingLabel", Localization.Get("Loading.Text"), 28, Color.white, TextAlign.MiddleLeft, true);
        barLabel.At(UiAnchor.Bottom, new Vector2(-250, 140), new Vector2(400, 40));
        var fill = Ui.ProgressBar(frame, "LoadingBar", 0, ScreenKit.Gold);
        fill.transform.parent.GetComponent<RectTransform>().At(UiAnchor.Bottom, new Vector2(0, 100), new Vector2(900, 34));
        ctl.loadingFill = fill;
        var pct = Ui.Label(frame, "LoadingPercentage", "0%", 30, Color.white, TextAlign.MiddleRight, true);
        pct.At(UiAnchor.Bottom, new Vector2(360, 140), new Vector2(180, 40));
        ctl.loadingPercentage = pct;
    }
}

/// <summary>Shows the tip text on the lesson intro too (the lesson screen has its own tip line).</summary>
public class LessonTipMirror : Component
{
    public Text source, target;

    public void Bind(Text s, Text t)
    {
        source = s;
        target = t;
    }

    public override void LateUpdate()
    {
        if (source != null && target != null && target.text != source.text) target.text = source.text;
    }
}
