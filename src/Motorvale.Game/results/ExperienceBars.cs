/*
 * Turns the total star count into a level with a partly filled bar, and pays a coin bonus when the
 * level rises. Both components get the experience from Experience.XpLevel, store the level in
 * totalXPCount and then call CheckForChapterUnlock, which reads it. CalculateXP fills the bar,
 * animating from previousXPFloat only on the end screen and only while isIntroXPAnimPlayed is
 * false. InterimScreenXPManager compares the whole part with a stored preference: a rise opens the
 * panel, sets that flag and leaves the coin count-up to Collect, while otherwise the count-up
 * starts directly unless the rate-us prompt is open.
 */
using System.Collections;
using System.Globalization;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Results;

/// <summary>The experience bar of a screen: the player's level, and on the end screen the animation of the
/// experience gained since the last end screen that animated.</summary>
public class CalculateXP : Component
{
    public Image XPFillSlider;
    public Text XPLevelText;
    public Text XPHintText;
    public GameObject XPBarGlow;
    public int duration = 3;
    /// <summary>
    /// Experience in levels: 23 stars give 2.3 here, 2 in xpLevelUP and 0.3 in _fraction, while the
    /// level shown to the player is 3.
    /// </summary>
    public float xpLevel;
    public int xpLevelUP;
    public float xpLevelInc;
    float _fraction;

    /// <summary>The scene whose bar animates (the end screen).</summary>
    public static Func<string> ActiveSceneName = () => SceneManager.GetActiveScene()?.name;

    public override void Start()
    {
        // Shows the fill left by the last finished animation, so that XPProgress continues from
        // there without a jump.
        SetBar(VyxGameConstants.previousXPFloat);
        xpLevel = Experience.XpLevel(VyxGameConstants.totalStarCount);
        VyxGameConstants.xpLevel = xpLevel;
        VyxGameConstants.totalXPCount = (int)xpLevel + 1;
        (xpLevelUP, _fraction) = Experience.Split(xpLevel);

        if (XPLevelText != null) XPLevelText.text = Localization.Format("XP.Level.Text", xpLevelUP + 1);
        if (XPHintText != null)
        {
            // Runs from 10 down to 1 and is never 0: 19 stars give 1, 20 stars give 10. The hint
            // names the level after the displayed one, hence xpLevelUP + 2.
            int toNext = 10 - Math.Max(0, VyxGameConstants.totalStarCount) % 10;
            XPHintText.text = Localization.Format(toNext == 1 ? "XP.ToNextOne.Text" : "XP.ToNext.Text", toNext, xpLevelUP + 2);
        }
        if (ActiveSceneName() == GameOver.SceneName && !VyxGameConstants.isIntroXPAnimPlayed)
            StartCoroutine(XPProgress(xpLevel - VyxGameConstants.previousXP));
        else
        {
            // previousXP and previousXPFloat stay untouched on this path, so the gain is still
            // there for a later animated run.
            SetBar(_fraction);
            if (XPBarGlow != null) XPBarGlow.SetActive(false);
        }
        // Must come after totalXPCount is set, because the thresholds are compared with it.
        Experience.CheckForChapterUnlock();
    }

    void SetBar(float v)
    {
        if (XPFillSlider != null) XPFillSlider.fillAmount = Math.Clamp(v, 0f, 1f);
    }

    /// <summary>
    /// Moves the bar by target levels over duration seconds. The end values are stored only after
    /// the loop, so a run cut short leaves the gain to be animated again. With a duration of 0 the
    /// loop is skipped and only the values are stored.
    /// </summary>
    public IEnumerator XPProgress(float target)
    {
        VyxGameConstants.DebugLog("XP target " + target);
        VyxGameConstants.DebugLog("XP previousXPFloat " + VyxGameConstants.previousXPFloat);
        if (XPBarGlow != null) XPBarGlow.SetActive(true);
        float start = VyxGameConstants.previousXPFloat;
        float total = start + target;
        float timer = 0;
        while (timer < duration)
        {
            float value = start + Math.Clamp(timer / duration, 0f, 1f) * (total - start);
            xpLevelInc = value;
            // Wraps the bar at a full level. From 0.8 with target 0.4, total is 1.2; once value
            // passes 0.99, start becomes 0 and total 0.2, so the next frames climb towards 0.2
            // with the timer still running. A gain of several levels wraps several times.
            if (value > 0.99f)
            {
                start = 0;
                total -= 1;
            }
            SetBar(value);
            yield return null;
            timer += Time.deltaTime;
        }
        // Takes off a level that the loop had no frame left to wrap, for example when a long frame
        // ends it with total still at 1.2.
        VyxGameConstants.previousXPFloat = total > 1 ? total - 1 : total;
        VyxGameConstants.previousXP = xpLevel;
        VyxGameConstants.DebugLog("XP previousXPFloat " + VyxGameConstants.previousXPFloat);
        VyxGameConstants.DebugLog("XP totaltarget " + total);
        if (XPBarGlow != null) XPBarGlow.SetActive(false);
    }
}

/// <summary>The level-up step of the win screen: on the first win past a multiple of ten stars it shows the
/// level-up panel with a coin bonus; otherwise it starts the win screen's coin count-up.</summary>
public class InterimScreenXPManager : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_CURRENTXPVALUE = "currentXPValue";

    public static InterimScreenXPManager _inst;

    public GameObject XPPanel;
    public Image XPFillSlider;
    public Text XPLevelText;
    public GameObject XPBarGlow;
    public float xpLevel;
    public int xpLevelUP;
    public float xpLevelInc;
    public Button okButton;
    public Text levelBonusText;
    public ParticleSystem CoinsAnimation;
    public GameObject interimCar;
    public int coinsToAdd;
    public int duration = 5;
    public bool leveledUp;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => _inst = null;

    public override void OnDestroy()
    {
        // Only the registered instance clears the field, so destroying a second one leaves the
        // first in place.
        if (_inst == this) _inst = null;
    }

    public override void Start()
    {
        float previous = VyxGameConstants.previousXPFloat;
        if (XPFillSlider != null) XPFillSlider.fillAmount = Math.Clamp(previous, 0f, 1f);
        xpLevelInc = previous;
        xpLevel = Experience.XpLevel(VyxGameConstants.totalStarCount);
        VyxGameConstants.totalXPCount = (int)xpLevel + 1;
        var (whole, fraction) = Experience.Split(xpLevel);
        xpLevelUP = whole;
        VyxGameConstants.DebugLog(">>>>>>>>>>>xpLevelUP:" + whole + "," + ((int)Math.Round(fraction * 100)).ToString("00", CultureInfo.InvariantCulture));
        if (_inst == null) _inst = this;

        var win = InterimScreen.instance;
        // The preference holds the whole part seen at the last start. Going from 19 to 21 stars
        // compares 1 with 2 and levels up; going from 21 to 25 compares 2 with 2 and does not.
        if (Prefs.GetInt(KEY_CURRENTXPVALUE, 0) < xpLevelUP)
        {
            leveledUp = true;
            CalculateXPLevelUpBonus();
            if (XPPanel != null) XPPanel.SetActive(true);
            // Makes CalculateXP.Start show the bar at its final fraction instead of animating it.
            VyxGameConstants.isIntroXPAnimPlayed = true;
            var car = FindObjectOfType<VehicleControl>();
            if (car != null)
            {
                // Kept in the field because OK needs it to switch the hidden car back on.
                interimCar = car.gameObject;
                interimCar.SetActive(false);
            }
            if (okButton != null) Tween.PunchScale(okButton.transform, new System.Numerics.Vector3(0.15f, 0.15f, 0), 0.5f).SetDelay(0.6f).SetUnscaled();
        }
        else if (win != null && !win.RateUsOpen) win.StartCoinAnim(false, 0);

        // Has to follow the comparison above, which needs the old value; storing the new one makes
        // each level count as a rise only once.
        Prefs.SetInt(KEY_CURRENTXPVALUE, xpLevelUP);
        VyxGameConstants.previousXPInterimInt = xpLevelUP;
        if (XPLevelText != null) XPLevelText.text = Localization.Format("XP.Level.Text", VyxGameConstants.previousXPInterimInt + 1);
        Experience.CheckForChapterUnlock();
        CoinsAnimation?.Stop(true);
    }

    public void CalculateXPLevelUpBonus()
    {
        // The sum is truncated and then rounded up to a multiple of 10, so the amount shown,
        // logged and later credited by Collect is the same.
        coinsToAdd = Experience.LevelUpBonus(FinishedLevel.Read().levelCoins, VyxGameConstants.bonusCoinsEarned, VyxGameConstants.XPUpgradeMultiplyer);
        VyxGameConstants.DebugLog("coinsToAdd " + coinsToAdd);
        if (levelBonusText != null) levelBonusText.text = Localization.Get("LeveledUp.Bonus.Text") + " - " + coinsToAdd.ToString(CultureInfo.InvariantCulture);
        const string ev = "xp_level_up_popup";
        switch (VyxGameConstants.curMode)
        {
            case VyxGameConstants.ChapterMode.CHALLENGES:
                VyxFirebaseHelper.LogFireBaseEvent(ev, "chapter_name", "challenges", false);
                VyxFirebaseHelper.LogFireBaseEvent(ev, "current_level_played", VyxGameConstants.lastPlayedLevel, false);
                break;
            case VyxGameConstants.ChapterMode.NIGHT:
                VyxFirebaseHelper.LogFireBaseEvent(ev, "chapter_name", "night_driving", false);
                VyxFirebaseHelper.LogFireBaseEvent(ev, "current_level_played", VyxGameConstants.lastPlayedLevel, false);
                break;
            // Free drive is the one case that sends no current_level_played.
            case VyxGameConstants.ChapterMode.FREE:
                VyxFirebaseHelper.LogFireBaseEvent(ev, "chapter_name", "free_drive", false);
                break;
            default:
                VyxFirebaseHelper.LogFireBaseEvent(ev, "chapter_name", "pedagon", false);
                VyxFirebaseHelper.LogFireBaseEvent(ev, "current_level_played", VyxGameConstants.lastPlayedLevel, false);
                break;
        }
        VyxFirebaseHelper.LogFireBaseEvent(ev, "xp_earned_coins", coinsToAdd.ToString(CultureInfo.InvariantCulture), false);
        // Only this last call for the event passes true, the same pattern as in
        // CheckForChapterUnlock; add further parameters before it.
        VyxFirebaseHelper.LogFireBaseEvent(ev, "xp_level_up", VyxGameConstants.xpLevel.ToString(CultureInfo.InvariantCulture), true);
    }

    bool _collected;

    /// <summary>The panel's collect button: the bonus is credited once and the panel closes.</summary>
    public void Collect()
    {
        // A second press would credit the bonus again, so this flag guards the method even if it
        // is called without the button.
        if (_collected) return;
        _collected = true;
        if (okButton != null) okButton.interactable = false;
        CoinsAnimation?.Play();
        StartCoroutine(DeactivateXPPanel());
        // The count-up gets the balance from before the level plus the bonus; the coins themselves
        // are credited by AddCoins below.
        InterimScreen.instance?.StartCoinAnim(false, coinsToAdd + FinishedLevel.Read().oldCoinsBalance);
        ScoreManager.AddCoins(coinsToAdd);
        OK();
    }

    public IEnumerator DeactivateXPPanel()
    {
        // Keeps the panel open for the win screen's own duration, or for this component's when
        // there is no win screen.
        float wait = InterimScreen.instance != null ? InterimScreen.instance.duration : duration;
        yield return new WaitForSeconds(wait);
        if (XPPanel != null) XPPanel.SetActive(false);
        // Read again because the win screen may have gone during the wait. This second call passes
        // true and 0, unlike the one in Collect.
        var win = InterimScreen.instance;
        if (win != null && !win.RateUsOpen) win.StartCoinAnim(true, 0);
    }

    public void OK()
    {
        if (interimCar != null) interimCar.SetActive(true);
    }

    /// <summary>
    /// Starts no animation itself: the flag it sets makes CalculateXP.Start skip XPProgress.
    /// </summary>
    public void StartXPAnim() => VyxGameConstants.isIntroXPAnimPlayed = true;
}
