using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>One level button of a list: reads its number from its name, shows the lock or the stars, marks the level
/// to play next and scrolls the list to it. A level whose scene is not in the game yet stays locked and says so.</summary>
public class LevelStatus : Component
{
    public int stars;
    public Text[] star = new Text[3];
    public GameObject LockImg;
    public GameObject ComingSoon;
    /// <summary>The lesson's title on the button (hidden under the "coming soon" ribbon).</summary>
    public GameObject title;
    public Color StarON = ScreenKit.Gold, StarOff = ScreenKit.StarOff;
    public int CurrentLevelNumber;
    /// <summary>The level scene this button starts ("Level_1_" + n ...).</summary>
    public string sceneName = "";
    /// <summary>True when the level can be played in this build.</summary>
    public bool available = true;

    public Button button;
    public Image face;
    public SimpleAnimator animator;

    public static readonly Color NextColor = Color.FromHex("#FF9F1C");
    public static readonly Color DoneColor = Color.FromHex("#1F4E8C");
    public static readonly Color LockedColor = Color.FromHex("#26334A");

    /// <summary>The state of the button after it started.</summary>
    public enum Look { Locked, ComingSoon, Next, Done, Other }
    public Look look;

    public override void Start() => Refresh();

    public void Refresh()
    {
        CurrentLevelNumber = LevelListRules.NumberFromButtonName(gameObject.name);
        LockImg ??= transform.Find("lock")?.gameObject;
        stars = ScoreManager.GetStarsFor(CurrentLevelNumber);
        bool unlocked = ScoreManager.IsLevelUnlocked(CurrentLevelNumber);

        if (!unlocked || !available)
        {
            look = available ? Look.Locked : Look.ComingSoon;
            if (LockImg != null) LockImg.SetActive(true);
            if (ComingSoon != null) ComingSoon.SetActive(!available);
            if (title != null) title.SetActive(available);
            if (button != null) button.interactable = false;
            if (animator != null) animator.enabled = false;
            if (face != null) face.color = LockedColor;
            foreach (var s in star) if (s != null) s.gameObject.SetActive(false);
            return;
        }

        if (button != null) button.interactable = true;
        if (LockImg != null) LockImg.SetActive(false);
        if (ComingSoon != null) ComingSoon.SetActive(false);
        foreach (var s in star) if (s != null) s.gameObject.SetActive(true);
        switch (stars)
        {
            case 0:
                look = Look.Next;
                foreach (var s in star) if (s != null) s.color = StarOff;
                if (animator != null) animator.enabled = true;
                if (face != null) face.color = NextColor;
                LevelSelect.current?.ShowIfNext(CurrentLevelNumber);
                break;
            case >= 1 and <= 3:
                look = Look.Done;
                for (int i = 0; i < star.Length; i++) if (star[i] != null) star[i].color = i < stars ? StarON : StarOff;
                if (animator != null) animator.enabled = false;
                if (face != null) face.color = DoneColor;
                break;
            default:
                look = Look.Other;
                break;
        }
    }
}
