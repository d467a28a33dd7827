using System.Collections;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level.Weather;

/// <summary>
/// Rain on the windscreen: a wet film, drops of hard or medium rain that run down the glass, and two wipers that
/// sweep them away at a fixed rhythm. The display's wiper button switches the wipers on and off.
/// </summary>
public class CleanUpController : Component
{
    public enum RainTypes { Hard = 0, Med = 1, Off = 2 }
    public const string HardTrigger = "CleanFromHardRain", MedTrigger = "CleanFromMedRain";
    public const string RefractionNormal = "_RefractionNormal", RefractionStrength = "_RefractionStrength";
    public const float HardPeriod = 0.2f, MedPeriod = 5f;
    /// <summary>Seconds a wiped patch of glass takes to be covered again.</summary>
    public const float RefillSeconds = 1.6f;

    public List<SimpleAnimator> Animators = new();
    public Material WetMeterial = new("WetWindscreen", Color.white);
    public float refractionStrength;
    public float ScrollSpeedX, ScrollSpeedY;
    public RainTypes CurrentRainType = RainTypes.Off;
    public GameObject HardRainGo, MedRainGo;
    public Image wetArea;
    public bool wiperOn;
    /// <summary>How many wipes the blades have made (each sweep clears the glass it passes).</summary>
    public int wipes;
    /// <summary>How many times the rhythm has asked the wipers to clean.</summary>
    public int cleanings;
    Coroutine _repeaterCoroutine;
    UIManager _display;

    /// <summary>The drops of both presets and when each was last wiped.</summary>
    readonly List<Image> _drops = new();
    float[] _wipedAt = Array.Empty<float>();

    public override void Start() => ScrollSpeedY = 0.2f;

    public override void OnEnable() => Listen(_display ?? UIManager.ui);

    public override void OnDisable()
    {
        if (_display != null) _display.WiperToggled -= ToggleWiper;
    }

    /// <summary>Listens to this display's wiper button (and to no other).</summary>
    public void Listen(UIManager display)
    {
        if (_display != null) _display.WiperToggled -= ToggleWiper;
        _display = display;
        if (_display != null) _display.WiperToggled += ToggleWiper;
    }

    public override void Update()
    {
        float t = Time.time;
        WetMeterial.mainTextureOffset = new Vector2(t * ScrollSpeedX, t * ScrollSpeedY);
        // The drops run down the glass with the film and come back in from the top.
        float h = 720f;
        for (int i = 0; i < _drops.Count; i++)
        {
            var d = _drops[i];
            if (!d.gameObject.activeInHierarchy) continue;
            var home = Home(i);
            float y = home.Y - ((WetMeterial.mainTextureOffset.Y * (0.4f + 0.6f * Jitter(i * 7 + 3))) * h % h);
            if (y < -h * 0.5f) y += h;
            d.rectTransform.anchoredPosition = new Vector2(home.X, y);
            float since = t - _wipedAt[i];
            float a = Math.Clamp(since / RefillSeconds, 0f, 1f);
            var c = d.color;
            if (c.a != a) d.color = new Color(c.r, c.g, c.b, a);
        }
    }

    /// <summary>The wet film: 1 fully wet (a grey-blue haze the road still shows through), 0 clear.</summary>
    public void SetWet(float amount)
    {
        WetAmount = amount;
        if (wetArea != null) wetArea.color = new Color(0.72f, 0.8f, 0.9f, FilmAlpha * amount);
    }

    public const float FilmAlpha = 0.2f;
    public float WetAmount { get; private set; } = 1f;

    public void ToggleRain(bool isOn)
    {
        VyxGameConstants.DebugLog("Toggle Rain " + isOn);
        HardRainGo?.SetActive(isOn);
        wetArea?.gameObject.SetActive(isOn);
        ScrollSpeedY = isOn ? 0.2f : 0f;
    }

    public void StartRain() => ToggleRain(true);
    public void StopRain() => ToggleRain(false);

    public void ToggleWiper()
    {
        if (wiperOn) { wiperOn = false; StopWiper(); }
        else { wiperOn = true; StartWiper(); }
    }

    public void StartWiper()
    {
        foreach (var a in Animators) a.gameObject.SetActive(true);
        if (Animators.Count > 2) { Animators[2].enabled = true; Animators[2].Play("Sweep"); }
        SetWet(0f);
        Preset(RainTypes.Hard, new Vector2(3f, 3f), 0.6f, 0.2f, HardPeriod);
    }

    public void MedRainPreset() => Preset(RainTypes.Med, new Vector2(10f, 8f), 0.08f, 0.02f, MedPeriod);

    void Preset(RainTypes type, Vector2 scale, float strength, float scrollY, float period)
    {
        CurrentRainType = type;
        WetMeterial.mainTextureScale = scale;
        refractionStrength = strength;
        ScrollSpeedY = scrollY;
        HardRainGo?.SetActive(type == RainTypes.Hard);
        MedRainGo?.SetActive(type == RainTypes.Med);
        Restart(period);
    }

    public void StopWiper()
    {
        for (int i = 0; i < Animators.Count && i < 2; i++) Animators[i].gameObject.SetActive(false);
        if (Animators.Count > 2) Animators[2].enabled = false;
        SetWet(1f);
        if (wetArea != null) wetArea.fillAmount = 1f;
    }

    public void Reset()
    {
        if (_repeaterCoroutine != null) StopCoroutine(_repeaterCoroutine);
        _repeaterCoroutine = null;
        HardRainGo?.SetActive(false);
        MedRainGo?.SetActive(false);
        refractionStrength = 0f;
    }

    void Restart(float period)
    {
        if (_repeaterCoroutine != null) StopCoroutine(_repeaterCoroutine);
        _repeaterCoroutine = StartCoroutine(Repeater(period));
    }

    public IEnumerator Repeater(float repeateFrequency)
    {
        while (true)
        {
            ActivateCleaningAnimation();
            yield return new WaitForSeconds(repeateFrequency);
        }
    }

    public void ActivateCleaningAnimation()
    {
        string trigger = CurrentRainType switch { RainTypes.Hard => HardTrigger, RainTypes.Med => MedTrigger, _ => null };
        if (trigger == null) return;
        cleanings++;
        // A blade finishes its sweep before the next one starts.
        foreach (var a in Animators) if (!a.isPlaying) a.SetTrigger(trigger);
    }

    /// <summary>A blade's sweep has passed: the drops on the glass it covers are wiped.</summary>
    public void Wiped(bool left)
    {
        if (!wiperOn) return;
        wipes++;
        float t = Time.time;
        for (int i = 0; i < _drops.Count; i++)
            if (Home(i).X < 0f == left || MathF.Abs(Home(i).X) < 120f) _wipedAt[i] = t;
    }

    /// <summary>How many drops show on the glass now (not wiped, not still coming back).</summary>
    public int DropsShowing => _drops.Count(d => d.gameObject.activeInHierarchy && d.color.a > 0.5f);

    static float Jitter(int i) => ((i * 2654435761u) >> 8 & 0xFFFF) / 65535f;
    static Vector2 Home(int i) => new((Jitter(i * 2 + 1) - 0.5f) * 1240f, (Jitter(i * 2 + 2) - 0.5f) * 700f);

    /// <summary>The windscreen overlay under the display: film, drops of both presets and the two wipers.</summary>
    public static CleanUpController Build(UIManager display)
    {
        var canvas = Ui.Canvas("Windscreen", 5);
        var c = canvas.gameObject.AddComponent<CleanUpController>();
        c.Listen(display);
        var film = Ui.Image(canvas, "WetArea", null, Color.white);
        film.Fill(0, 0, 0, 0);
        film.raycastTarget = false;
        film.type = Image.Type.Filled;
        c.wetArea = film;
        c.SetWet(1f);

        c.HardRainGo = Ui.Rect(canvas, "HardRain").gameObject;
        c.MedRainGo = Ui.Rect(canvas, "MedRain").gameObject;
        c.HardRainGo.GetComponent<RectTransform>().Fill(0, 0, 0, 0);
        c.MedRainGo.GetComponent<RectTransform>().Fill(0, 0, 0, 0);
        AddDrops(c, c.HardRainGo, 90, 22f, 40f);
        AddDrops(c, c.MedRainGo, 40, 14f, 26f);
        c._wipedAt = new float[c._drops.Count];
        Array.Fill(c._wipedAt, -100f);
        for (int side = 0; side < 2; side++) c.Animators.Add(Blade(canvas, c, side == 0));
        var sweep = canvas.gameObject.AddComponent<SimpleAnimator>();
        sweep.AddState("Sweep", () => c.Wiped(true));
        sweep.enabled = false;
        c.Animators.Add(sweep);
        foreach (var a in c.Animators.Take(2)) a.gameObject.SetActive(false);
        c.HardRainGo.SetActive(false);
        c.MedRainGo.SetActive(false);
        film.gameObject.SetActive(false);
        return c;
    }

    static void AddDrops(CleanUpController c, GameObject under, int n, float min, float max)
    {
        var drop = HudArt.Drop();
        int first = c._drops.Count;
        for (int i = 0; i < n; i++)
        {
            float size = min + (max - min) * Jitter((first + i) * 5 + 11);
            var img = Ui.Image(under.GetComponent<RectTransform>(), "Drop" + (first + i), drop);
            img.At(UiAnchor.Center, Home(first + i), new Vector2(size, size * 1.15f));
            img.raycastTarget = false;
            c._drops.Add(img);
        }
    }

    /// <summary>One wiper: a dark blade pivoting at the bottom of the glass that sweeps across and back.</summary>
    static SimpleAnimator Blade(Canvas canvas, CleanUpController c, bool left)
    {
        var arm = Ui.Rect(canvas, left ? "WiperLeft" : "WiperRight");
        arm.At(UiAnchor.Bottom, new Vector2(left ? -300 : 260, -10), new Vector2(16, 560));
        arm.pivot = new Vector2(0.5f, 0f);
        var blade = Ui.Image(arm, "Blade", null, new Color(0.08f, 0.09f, 0.1f, 0.92f));
        blade.Fill(0, 0, 0, 0);
        blade.cornerRadius = 6;
        blade.raycastTarget = false;
        arm.localRotationZ = 75f;
        var anim = arm.gameObject.AddComponent<SimpleAnimator>();
        IEnumerable<Tween> Sweep(float seconds)
        {
            yield return Tween.Value(75f, -75f, seconds * 0.5f, v => arm.localRotationZ = v, arm).OnComplete(() => c.Wiped(left));
            yield return Tween.Value(-75f, 75f, seconds * 0.5f, v => arm.localRotationZ = v, arm).SetDelay(seconds * 0.5f);
        }
        anim.AddState("Hard", () => Sweep(0.5f));
        anim.AddState("Med", () => Sweep(1.2f));
        anim.MapTrigger(HardTrigger, "Hard");
        anim.MapTrigger(MedTrigger, "Med");
        return anim;
    }
}
