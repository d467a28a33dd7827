using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Level;

public partial class UIManager
{
    /// <summary>The top bar's steering-side and feedback buttons.</summary>
    public RectTransform handButton, feedbackButton;
    /// <summary>The feedback form of the drive (hidden until the feedback button opens it).</summary>
    public FeedbackScript driveFeedback;
    [NonSerialized] float _timeScaleBeforeFeedback = 1f;

    /// <summary>The steering-side picker of this drive.</summary>
    public void OpenControlSelect() => ControlSelect.Current?.Open();

    /// <summary>The feedback button: offline the player is told there is no network; online the form opens over
    /// the stopped drive and the drive goes on when it closes.</summary>
    public void OpenDriveFeedback()
    {
        if (!VyxGameConstants.IsInternetAvailable || driveFeedback == null)
        {
            ShowFeedbackPanel();
            return;
        }
        if (driveFeedback.panel.activeSelf) return;
        _timeScaleBeforeFeedback = Time.timeScale;
        Time.timeScale = 0f;
        SetDrivingControlsVisible(false);
        driveFeedback.panel.SetActive(true);
    }

    void OnDriveFeedbackClosed()
    {
        Time.timeScale = _timeScaleBeforeFeedback > 0f ? _timeScaleBeforeFeedback : 1f;
        SetDrivingControlsVisible(true);
    }

    internal void HookDriveFeedback(FeedbackScript form)
    {
        driveFeedback = form;
        form.Closed += OnDriveFeedbackClosed;
    }
}

/// <summary>The small shortcut buttons of the in-drive top bar (steering side, feedback) and their panels.</summary>
public static class HudShortcuts
{
    public const float Diameter = 50;

    public static void Build(RectTransform top, UIManager ui)
    {
        // Under the coins, clear of the columns of round buttons on either side (the beam and horn buttons of the
        // right-hand layout included).
        var hand = Ui.RoundButton(top, "HandButton", HudArt.SteeringWheel(), null, ButtonStyle.Neutral, Diameter);
        hand.At(UiAnchor.TopRight, new Vector2(-232, -100), new Vector2(Diameter, Diameter));
        hand.OnClick(ui.OpenControlSelect);
        ui.handButton = hand.rectTransform;

        if (!SceneRegistry.Contains(Store.StoreScreen.SceneName)) return;
        var feedback = Ui.RoundButton(top, "FeedbackButton", null, "?", ButtonStyle.Secondary, Diameter);
        feedback.At(UiAnchor.TopRight, new Vector2(-176, -100), new Vector2(Diameter, Diameter));
        feedback.OnClick(ui.OpenDriveFeedback);
        ui.feedbackButton = feedback.rectTransform;
    }

    /// <summary>The picker and the feedback form, built last on the display's canvas so that they cover its
    /// messages.</summary>
    public static void BuildPopups(Canvas canvas, UIManager ui)
    {
        ControlSelect.Build(canvas);
        if (ui.feedbackButton != null) ui.HookDriveFeedback(FeedbackScript.Build(canvas));
    }
}
