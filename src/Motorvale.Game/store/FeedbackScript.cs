/*
 * Collects a message with two optional choices and posts them, keeping the text until a post
 * succeeds. Build creates the panel hidden with this component on its root, so each showing runs
 * OnEnable, which refills the choices and brings back a stored message. The submit button calls
 * feedback, which stores the message, checks the connection and posts through sendfeedback;
 * OnReply then either reports the failure or clears everything and closes. _sending spans the time
 * from post to reply and blocks a second submit. Other code reaches the form through
 * StoreHooks.FeedbackForm, set in Awake and given back in OnDestroy.
 */
using System.Globalization;
using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Store;

/// <summary>
/// The feedback panel: a message (capped in length), a gender and an age-group choice, submit and later. The form is
/// posted to our content server's "/feedback/submit"; the thank-you shows only once the server accepted it. Offline
/// or on a failed post the player is told so and the message is kept (in the field and in the store) to send again.
/// </summary>
public sealed class FeedbackScript : Component, IFeedbackForm
{
    public const int MaxMessageLength = 1000;
    /// <summary>
    /// Written before each attempt to send and deleted only after an accepted reply, so the message
    /// outlasts an offline or failed attempt.
    /// </summary>
    public const string KEY_PENDING_FEEDBACK = "FeedbackPending";
    public const string GameId = ContentEndpoints.FeedbackGameId;

    public static FeedbackScript feedbackScript;
    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => feedbackScript = null;

    public InputField feedbackText;
    public Dropdown age, gender;
    public Button submitButton;
    public Text statusText;
    /// <summary>The panel's root object (shown and hidden as a whole).</summary>
    public GameObject panel;
    bool _sending;

    /// <summary>
    /// Both arrays are indexed by the dropdown's value and must keep the order of the options in
    /// LocaliseTheOptions: gender option 1 is sent as "F", age option 2 as "13-16". Entry 0 stands
    /// for no choice made.
    /// </summary>
    static readonly string[] GenderValues = { "X", "F", "M" };
    static readonly string[] AgeValues = { "NONE", "Below13", "13-16", "17-20", "Above21" };

    public override void Awake()
    {
        feedbackScript = this;
        StoreHooks.FeedbackForm = this;
    }

    public override void OnDestroy()
    {
        if (feedbackScript == this) feedbackScript = null;
        if (ReferenceEquals(StoreHooks.FeedbackForm, this)) StoreHooks.FeedbackForm = NoFeedbackForm.Instance;
    }

    /// <summary>
    /// True when at least one character isn't a space: "   " gives false, " a " gives true.
    /// </summary>
    public static bool HasOneKey(string text) => !string.IsNullOrEmpty(text) && text.Any(c => c != ' ');

    /// <summary>The message as it is sent: at most <see cref="MaxMessageLength"/> characters.</summary>
    public static string Capped(string text) => string.IsNullOrEmpty(text) ? "" : text.Length <= MaxMessageLength ? text : text[..MaxMessageLength];

    /// <summary>
    /// A missing dropdown or an index outside the array falls back to the "no choice" value, as in
    /// GetAge.
    /// </summary>
    public string GetGender() => gender != null && gender.value >= 0 && gender.value < GenderValues.Length ? GenderValues[gender.value] : "X";
    public string GetAge() => age != null && age.value >= 0 && age.value < AgeValues.Length ? AgeValues[age.value] : "NONE";

    public static string GiveMeTheSourceOfTheRateUs() => InterimScreen.instance != null ? "rateus_popup" : "endscreen";

    /// <summary>Each showing: fresh choices in the current language and any message kept from before.</summary>
    public override void OnEnable()
    {
        LocaliseTheOptions();
        // Only an empty field is filled, so text left there by "later" isn't overwritten by an
        // older stored message.
        if (feedbackText != null && string.IsNullOrEmpty(feedbackText.text))
            feedbackText.text = Capped(Pref.Str(KEY_PENDING_FEEDBACK, ""));
        SetStatus("");
    }

    public void LocaliseTheOptions()
    {
        Fill(gender, new[] { Localization.Get("FeedbackScreen.Choose.Button"), Localization.Get("FeedbackScreen.Girl.Button"), Localization.Get("FeedbackScreen.Boy.Button") });
        Fill(age, new[] { Localization.Get("FeedbackScreen.Choose.Button"), AgeBelow(), "13 - 16", "17 - 20", AgeAbove() });
    }

    // Each language puts the number where its own word order wants it ("Below 13", "13 yaş altı").
    public static string AgeBelow() => Localization.Format("FeedbackScreen.Below.Button", 13);
    public static string AgeAbove() => Localization.Format("FeedbackScreen.Above.Button", 20);

    /// <summary>
    /// Runs on each showing, so the old options must be cleared first or the list would grow every
    /// time. It also sets the choice back to the first entry.
    /// </summary>
    static void Fill(Dropdown d, string[] texts)
    {
        if (d == null) return;
        d.options.Clear();
        foreach (var t in texts) d.options.Add(new Dropdown.OptionData(t));
        d.value = 0;
        d.RefreshShownValue();
    }

    public override void Update()
    {
        // Cuts text that got past the field's own characterLimit, so what the player sees is what
        // will be sent.
        if (feedbackText != null && feedbackText.text.Length > MaxMessageLength) feedbackText.text = Capped(feedbackText.text);
        if (submitButton != null) submitButton.interactable = !_sending && HasOneKey(feedbackText?.text);
    }

    void SetStatus(string text) { if (statusText != null) statusText.text = text; }

    /// <summary>Submit: posts the form; the panel closes with the thank-you only when the server accepted it.</summary>
    public void feedback()
    {
        string message = Capped(feedbackText?.text);
        if (!HasOneKey(message) || _sending) return;
        // Stored before the connection check, so that both the offline return and a failed post
        // leave a copy behind.
        Pref.SetStr(KEY_PENDING_FEEDBACK, message);
        if (!VyxGameConstants.IsInternetAvailable)
        {
            SetStatus(Localization.Get("FeedbackScreen.Offline.Text"));
            return;
        }
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "source", GiveMeTheSourceOfTheRateUs(), false);
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "action", "submit", false);
        // Set before the post: if the reply came within the call itself, setting it afterwards
        // would leave the form locked.
        _sending = true;
        SetStatus(Localization.Get("FeedbackScreen.Sending.Text"));
        sendfeedback(message, GameId, OnReply);
    }

    /// <summary>
    /// Caps the message again because callers other than feedback can use it. The age and gender
    /// are read from the dropdowns at the moment of sending. The invariant culture gives the
    /// version a decimal point in every language, so 2 is sent as "2.0".
    /// </summary>
    public void sendfeedback(string message, string gameid, Action<HttpResult> done)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("game_id", gameid),
            new("feedback", Capped(message)),
            new("age_group", GetAge()),
            new("gender", GetGender()),
            new("v", VyxGameConstants.ApplicationVersion.ToString("0.0", CultureInfo.InvariantCulture)),
            new("device", SystemInfo.deviceModel ?? ""),
        };
        Http.Client.PostForm(ContentEndpoints.FeedbackUrl, fields, done);
    }

    void OnReply(HttpResult r)
    {
        _sending = false;
        // The reply can arrive after the panel was destroyed, and then its widgets must not be
        // touched.
        if (this == null || gameObject == null) return;
        // No reply at all counts as a failure. The panel stays open with its text, and as _sending
        // is already false the player can submit again.
        if (r == null || !r.Ok)
        {
            VyxGameConstants.DebugLog("feedback not sent: " + (r?.Error ?? "no reply"));
            SetStatus(Localization.Get("FeedbackScreen.Failed.Text"));
            return;
        }
        // The stored copy has to go along with the field's text; otherwise the next OnEnable would
        // find the field empty and offer the message already sent.
        Prefs.DeleteKey(KEY_PENDING_FEEDBACK);
        Prefs.Save();
        ClearText();
        if (gender != null) gender.value = 0;
        if (age != null) age.value = 0;
        Close();
        NativeAlert.ShowAlert(Localization.Get("FeedbackScreen.SuccessPopUp.Title.Text"), Localization.Get("FeedbackScreen.SuccessPopUp.Message.Text"),
            Localization.Get("Button.Ok"));
    }

    /// <summary>Later: closes the panel; the message stays.</summary>
    public void HideFeedBackPanel()
    {
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "source", GiveMeTheSourceOfTheRateUs(), false);
        VyxFirebaseHelper.LogFireBaseEvent("feedback", "action", "later", false);
        Close();
    }

    /// <summary>Raised when the panel closes (sent, or later).</summary>
    public event Action Closed;

    /// <summary>
    /// Shared ending of a successful send and of "later": the panel is hidden before the listeners
    /// and the interim screen, if there is one, are told.
    /// </summary>
    void Close()
    {
        panel?.SetActive(false);
        Closed?.Invoke();
        if (InterimScreen.instance != null) InterimScreen.instance.feedbackPanelClose();
    }

    public void ClearText() { if (feedbackText != null) feedbackText.text = ""; }

    /// <summary>Builds a hidden feedback panel on <paramref name="canvas"/>.</summary>
    public static FeedbackScript Build(Component canvas)
    {
        var card = Ui.Popup(canvas, "FeedbackPanel", Localization.Get("FeedbackScreen.Title.Text"), new Vector2(820, 600));
        card.gameObject.AddComponent<FitBelowBanner>().designSize = new Vector2(820, 600);
        // The component sits on the popup's root, two levels above the returned card, so that
        // hiding the panel also disables it and the next showing runs OnEnable.
        var root = card.transform.parent.parent.gameObject;
        var f = root.AddComponent<FeedbackScript>();
        f.panel = root;
        f.feedbackText = Ui.InputField(card, "FeedbackText", Localization.Get("FeedbackScreen.Placeholder.Text"));
        f.feedbackText.characterLimit = MaxMessageLength;
        f.feedbackText.At(UiAnchor.Top, new Vector2(0, -150), new Vector2(740, 120));
        var row = Ui.Rect(card, "Choices");
        row.At(UiAnchor.Center, new Vector2(0, -20), new Vector2(740, 80));
        Ui.Horizontal(row, 20).childAlignment = TextAlign.MiddleCenter;
        // The single blank option is a placeholder in both lists; OnEnable replaces it with the
        // texts of the current language.
        f.gender = Ui.Dropdown(row, "Gender", new[] { "" }).Box(360, 70);
        f.age = Ui.Dropdown(row, "Age", new[] { "" }).Box(360, 70);
        f.statusText = Ui.Label(card, "Status", "", 24, ScreenKit.Gold, TextAlign.MiddleCenter, true);
        f.statusText.At(UiAnchor.Bottom, new Vector2(0, 130), new Vector2(740, 40));
        f.submitButton = Ui.Button(card, "SubmitButton", Localization.Get("FeedbackScreen.Submit.Button"), ButtonStyle.Success)
            .At(UiAnchor.Bottom, new Vector2(150, 30), new Vector2(260, 80)).OnClick(f.feedback);
        Ui.Button(card, "LaterButton", Localization.Get("Button.Later"), ButtonStyle.Neutral)
            .At(UiAnchor.Bottom, new Vector2(-150, 30), new Vector2(260, 80)).OnClick(f.HideFeedBackPanel);
        root.SetActive(false);
        return f;
    }
}
