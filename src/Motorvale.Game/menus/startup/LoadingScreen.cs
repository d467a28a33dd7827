using System.Globalization;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus.Startup;

/// <summary>
/// The first scene's screen: creates the ad service, fills the loading bar while the first ads load, shows one
/// app-open ad, and on the first run asks for the player's birth year beside a medium-rectangle ad. Then it marks
/// the first-run step done ("select_age" = 1) and loads the next scene of the build order.
/// </summary>
public partial class LoadingScreen : Component
{
    public enum LoadingStep { None = 0, Loading = 1, Selection = 2, Finish = 3 }

    /// <summary>1 once the birth-year step of the first run is over.</summary>
    public const string KeySelectAge = "select_age";

    /// <summary>The bar's maximum (seconds of 0.1 s steps) on the first run.</summary>
    public const float FirstRunBarMaximum = 5f;
    /// <summary>The bar's maximum on later runs.</summary>
    public const float LaterRunBarMaximum = 15f;
    public const float IdleTimeoutSeconds = 10f;

    public GameObject panelLoading;
    public GameObject panelSelectAge;
    public GameObject buttonComplete;
    public Slider loadingProgress;
    public Text txtPre, txtSelect, txtNext;
    public Text txtProgress;
    public int yearStart;
    LoadingStep _step = LoadingStep.None;
    public bool isShowOpenAds;
    public bool isMRECLoaded;
    public float lastIdleTime;
    public float currentProgress;

    /// <summary>Moves the birth-year card beside the medium rectangle when that shows (set by the scene).</summary>
    public Action<bool> layoutAgePanel;

    bool _left;
    bool _handlersOn;

    /// <summary>The screen's state; every change is logged with the time.</summary>
    public LoadingStep step
    {
        get => _step;
        set
        {
            _step = value;
            VyxGameConstants.DebugLog("LoadingScreen step " + value + " at " + Time.realtimeSinceStartup.ToString("0.00", CultureInfo.InvariantCulture));
        }
    }

    static bool FirstRun => Prefs.GetInt(KeySelectAge, 0) != 1;
    static int YearsAgo(int years) => GameClock.Now.AddYears(-years).Year;
    public static int MaxYear => YearsAgo(2);
    public static int MinYear => YearsAgo(80);

    public override void Awake()
    {
        if (loadingProgress != null && loadingProgress.maxValue <= 0) loadingProgress.maxValue = FirstRunBarMaximum;
        if (!FirstRun)
        {
            isMRECLoaded = true;
            if (loadingProgress != null) loadingProgress.maxValue = LaterRunBarMaximum;
        }
        lastIdleTime = Time.time;
        yearStart = YearsAgo(15);
        if (txtPre != null) txtPre.text = yearStart.ToString(CultureInfo.InvariantCulture);
        if (txtNext != null) txtNext.text = MaxYear.ToString(CultureInfo.InvariantCulture);
        RefreshYears();

        var ads = AdsManager.Instance;
        ads?.Init();

        AdNetwork.Loaded += OnAdLoaded;
        AdNetwork.Hidden += OnAdHidden;
        AdNetwork.DisplayFailed += OnAdDisplayFailed;
        _handlersOn = true;
    }

    public override void OnDestroy()
    {
        if (!_handlersOn) return;
        _handlersOn = false;
        AdNetwork.Loaded -= OnAdLoaded;
        AdNetwork.Hidden -= OnAdHidden;
        AdNetwork.DisplayFailed -= OnAdDisplayFailed;
    }

    public override void Start()
    {
        step = LoadingStep.Loading;
        InvokeRepeating(nameof(BarStep), 0.1f, 0.1f);
    }

    float BarMaximum => loadingProgress != null ? loadingProgress.maxValue : (FirstRun ? FirstRunBarMaximum : LaterRunBarMaximum);

    /// <summary>The percentage text: the number's default form, cut to 4 characters when longer than 3, and "%".</summary>
    public static string PercentText(float progress, float maximum)
    {
        float pct = maximum > 0 ? MathF.Round(progress / maximum * 100f, 2) : 100f;
        string s = pct.ToString(CultureInfo.InvariantCulture);
        if (s.Length > 3) s = s[..4].TrimEnd('.');
        return s + "%";
    }

    void ShowProgress()
    {
        if (loadingProgress != null) loadingProgress.value = currentProgress;
        if (txtProgress != null) txtProgress.text = PercentText(currentProgress, BarMaximum);
    }

    void FillBar()
    {
        CancelInvoke(nameof(BarStep));
        currentProgress = BarMaximum;
        if (loadingProgress != null) loadingProgress.value = BarMaximum;
        if (txtProgress != null) txtProgress.text = "100%";
    }

    public void BarStep()
    {
        float max = BarMaximum;
        if (step != LoadingStep.Loading) return;
        if (currentProgress < max - 1e-4f)
        {
            // Tenths are kept exact so that the percentage reads cleanly.
            currentProgress = MathF.Round(currentProgress + 0.1f, 1);
            ShowProgress();
            return;
        }
        FillBar();
        var ads = AdsManager.Instance;
        if (!FirstRun)
        {
            if (ads != null && ads.IsOpenAdsReady() && !isShowOpenAds)
            {
                isShowOpenAds = true;
                ads.ShowOpenAdsFirstOpen();
            }
            else Leave();
            return;
        }
        if (ads != null && ads.IsOpenAdsReady() && !isShowOpenAds)
        {
            isShowOpenAds = true;
            ads.ShowOpenAdsFirstOpen();
        }
        else
        {
            OpenAgePanel();
            if (panelLoading != null) panelLoading.SetActive(false);
        }
    }

    void CompleteEarly()
    {
        isShowOpenAds = true;
        AdsManager.Instance?.ShowOpenAdsFirstOpen();
        FillBar();
        Invoke(nameof(HideLoadingPanel), 2f);
    }

    public void HideLoadingPanel()
    {
        if (panelLoading != null) panelLoading.SetActive(false);
    }

    void OnAdLoaded(AdFormat format, AdInfo info)
    {
        if (format == AdFormat.MRec)
        {
            isMRECLoaded = true;
            if (step == LoadingStep.Selection) ShowMrec();
            else if (AdsManager.Instance is { } a && a.IsOpenAdsReady() && !isShowOpenAds && step == LoadingStep.Loading) CompleteEarly();
        }
        else if (format == AdFormat.AppOpen)
        {
            if (!isShowOpenAds && isMRECLoaded && step == LoadingStep.Loading) CompleteEarly();
        }
    }

    void OnAdHidden(AdFormat format, AdInfo info)
    {
        if (format != AdFormat.AppOpen || !isShowOpenAds) return;
        AfterAppOpen();
    }

    // The app-open ad this screen asked for may fail to show and never close: lead on as from a close.
    void OnAdDisplayFailed(AdFormat format, AdError error, AdInfo info)
    {
        if (format != AdFormat.AppOpen || !isShowOpenAds) return;
        AfterAppOpen();
    }

    void AfterAppOpen()
    {
        if (step == LoadingStep.Selection)
        {
            lastIdleTime = Time.time;
            return;
        }
        if (step == LoadingStep.Loading)
        {
            CancelInvoke(nameof(BarStep));
            HideLoadingPanel();
            if (FirstRun) OpenAgePanel();
            else Leave();
            return;
        }
        Leave();
    }

    // ---------------------------------------------------------------- birth-year panel

    void OpenAgePanel()
    {
        lastIdleTime = Time.time;
        if (panelSelectAge != null) panelSelectAge.SetActive(true);
        step = LoadingStep.Selection;
        if (isMRECLoaded) ShowMrec();
        else layoutAgePanel?.Invoke(false);
    }

    void ShowMrec()
    {
        var ads = AdsManager.Instance;
        ads?.ShowMREC();
        layoutAgePanel?.Invoke(ads != null && ads.HasMREC);
    }

    public void ButtonNext()
    {
        lastIdleTime = Time.time;
        if (MaxYear >= yearStart + 1)
        {
            yearStart++;
            RefreshYears();
            Invoke(nameof(ShowCompleteButton), 5f);
        }
    }

    public void ButtonPre()
    {
        lastIdleTime = Time.time;
        if (yearStart - 1 >= MinYear)
        {
            yearStart--;
            RefreshYears();
            Invoke(nameof(ShowCompleteButton), 5f);
        }
    }

    public void ShowCompleteButton()
    {
        if (buttonComplete != null) buttonComplete.SetActive(true);
    }

    void RefreshYears()
    {
        if (txtNext != null) txtNext.text = yearStart + 1 <= MaxYear ? (yearStart + 1).ToString(CultureInfo.InvariantCulture) : "";
        if (txtPre != null) txtPre.text = yearStart - 1 >= MinYear ? (yearStart - 1).ToString(CultureInfo.InvariantCulture) : "";
        if (txtSelect != null) txtSelect.text = yearStart.ToString(CultureInfo.InvariantCulture);
    }

    public void ButtonSelect() => Leave();

    /// <summary>Loads the scene after this one in the build order (for a button).</summary>
    public void LoadNextScene()
    {
        var active = SceneManager.GetActiveScene();
        SceneManager.LoadScene((active?.buildIndex ?? 0) + 1);
    }

    public override void Update()
    {
        if (step != LoadingStep.Selection || _left) return;
        if (Input.anyKey || Input.touchCount > 0 || Input.GetMouseButton(0)) lastIdleTime = Time.time;
        if (VyxGameConstants.IsInternetAvailable && Time.time - lastIdleTime > IdleTimeoutSeconds)
        {
            Debug.Log(">>>>>>>>>Time Selection timeout:" + Time.time.ToString(CultureInfo.InvariantCulture));
            Leave();
        }
    }

    void Leave()
    {
        if (_left) return;
        _left = true;
        CancelInvoke();
        Prefs.SetInt(KeySelectAge, 1);
        Prefs.Save();
        AdsManager.Instance?.HideMREC();
        var active = gameObject.scene ?? SceneManager.GetActiveScene();
        SceneManager.LoadScene((active?.buildIndex ?? 0) + 1);
    }

    /// <summary>True once the screen has asked for the next scene.</summary>
    public bool HasLeft => _left;
}

/// <summary>Listens to the loading bar and logs when it is full.</summary>
public sealed class SliderLoading : Component
{
    public Slider slider;

    public override void OnEnable()
    {
        slider ??= GetComponent<Slider>();
        slider?.onValueChanged.AddListener(OnChanged);
    }

    public override void OnDisable() => slider?.onValueChanged.RemoveListener(OnChanged);

    void OnChanged(float v)
    {
        if (slider != null && v >= slider.maxValue) VyxGameConstants.DebugLog("SliderLoading: bar full");
    }
}

/// <summary>The post-load overlay: once, 3 s after the next scene has loaded, it shows an interstitial without the
/// spacing rule (nothing with the no-ads state), then removes itself. No start-up scene carries it: right after the
/// app-open ad it would cover the privacy prompt with a second full-screen ad.</summary>
public sealed class PostLoadInterstitial : Component
{
    public string output = "", stack = "";
    bool _armed;

    public override void Start()
    {
        DontDestroyOnLoad(gameObject);
        Time.timeScale = 1f;
        SceneManager.sceneLoaded += OnLoaded;
    }

    public override void OnDestroy() => SceneManager.sceneLoaded -= OnLoaded;

    void OnLoaded(Scene s, LoadSceneMode m)
    {
        if (_armed) return;
        _armed = true;
        StartCoroutine(ShowLater());
    }

    System.Collections.IEnumerator ShowLater()
    {
        yield return new WaitForSeconds(3f);
        AdsManager.Instance?.ForceShowInterstial();
        Destroy(gameObject);
    }
}

/// <summary>An older preloader: asks for a scene load of an empty name; nothing reads the result. Not placed in
/// any scene (the engine refuses a nameless scene).</summary>
public sealed class Preloader : Component
{
    public AsyncOperation loadpre;

    public override void Start()
    {
        try { loadpre = SceneManager.LoadSceneAsync(""); }
        catch (Exception e) { VyxGameConstants.DebugLogWarning("Preloader: " + e.Message); }
    }
}
