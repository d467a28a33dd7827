/*
 * Drives the real feedback form and the RateUs switches in a simulated world, with FakeTimeRoute
 * as the HTTP client to record posts. The constructor installs that client, builds the form and
 * opens its panel; the tests then type, submit and step frames. What the form shows is compared
 * with what was posted and what was stored. Restarting the world separates state that lasts for
 * one launch from state that is kept.
 */
using Motorvale.Engine;
using Motorvale.Engine.UI;
using Motorvale.Game.Tests.Core;
using Xunit;

namespace Motorvale.Game.Tests.Store;

/// <summary>The feedback form's post and the rate-us switches, against a fake content server.</summary>
[Collection("Game")]
public sealed class FeedbackAndRateUsTests : IDisposable
{
    readonly CoreWorld _w = new();
    readonly FakeTimeRoute _server = new();
    FeedbackScript _form;

    public FeedbackAndRateUsTests()
    {
        // The client is shared static state, so it is replaced before the form exists. The two
        // frames at the end let the opened panel settle before a test types.
        Http.Client = _server;
        var canvas = Ui.Canvas("TestCanvas");
        _form = FeedbackScript.Build(canvas);
        _form.panel.SetActive(true);
        _w.Frames(2);
    }

    /// <summary>
    /// Sets the text directly and then steps frames, so the form can apply its length cap and
    /// button state before a test looks.
    /// </summary>
    void Type(string text)
    {
        _form.feedbackText.text = text;
        _w.Frames(2);
    }

    public enum Outcome { Accepted, Refused, NoReply, Offline }

    [Theory]
    [InlineData(Outcome.Accepted)]
    [InlineData(Outcome.Refused)]
    [InlineData(Outcome.NoReply)]
    [InlineData(Outcome.Offline)]
    public void The_thank_you_shows_only_once_the_server_accepted_and_otherwise_the_message_is_kept(Outcome outcome)
    {
        _w.Online = outcome != Outcome.Offline;
        // Status 0 makes the fake report a failure without an HTTP status, which stands for no
        // reply. Offline keeps 200, as no post should be made at all.
        _server.PostStatus = outcome switch { Outcome.Refused => 500, Outcome.NoReply => 0, _ => 200 };
        int alerts = NativeAlert.History.Count;
        Type("The brakes feel late");
        _form.feedback();
        _w.Frames(2);
        bool accepted = outcome == Outcome.Accepted;
        Assert.Equal(outcome == Outcome.Offline ? 0 : 1, _server.Posts.Count);
        // Compared with the count taken before submitting, so earlier alerts do not matter.
        Assert.Equal(accepted, NativeAlert.History.Count > alerts);
        Assert.Equal(!accepted, _form.panel.activeSelf);
        Assert.Equal(accepted ? "" : "The brakes feel late", _form.feedbackText.text);
        // The message is kept in two places, the open field and the stored preference; acceptance
        // clears both.
        Assert.Equal(accepted ? "" : "The brakes feel late", Pref.Str(FeedbackScript.KEY_PENDING_FEEDBACK, ""));
        if (!accepted) Assert.False(string.IsNullOrEmpty(_form.statusText.text));
    }

    [Fact]
    public void A_kept_message_comes_back_when_the_panel_opens_again_and_is_sent_then()
    {
        _w.Online = false;
        Type("Kept for later");
        _form.feedback();
        _form.HideFeedBackPanel();
        // Emptied by hand, so the text found after reopening can have come only from the stored
        // message.
        _form.feedbackText.text = "";
        _w.Online = true;
        _form.panel.SetActive(true);
        _w.Frames(2);
        Assert.Equal("Kept for later", _form.feedbackText.text);
        _form.feedback();
        // Single also proves that the offline attempt posted nothing.
        Assert.Equal("Kept for later", _server.Posts.Single().fields.Single(f => f.Key == "feedback").Value);
    }

    [Fact]
    public void The_form_sends_its_fields_in_order_with_the_choices_and_a_capped_message()
    {
        _form.gender.value = 1;
        _form.age.value = 2;
        // 500 characters over the cap. The field itself is cut before submission, so the player
        // sees exactly what will be sent.
        Type(new string('x', FeedbackScript.MaxMessageLength + 500));
        Assert.Equal(FeedbackScript.MaxMessageLength, _form.feedbackText.text.Length);
        _form.feedback();
        var (url, fields) = _server.Posts.Single();
        Assert.EndsWith(ContentEndpoints.FeedbackPath, url);
        Assert.Equal(new[] { "game_id", "feedback", "age_group", "gender", "v", "device" }, fields.Select(f => f.Key));
        // Choices go out as texts, not indexes: gender 1 becomes F and age 2 becomes 13-16.
        Assert.Equal("F", fields[3].Value);
        Assert.Equal("13-16", fields[2].Value);
        Assert.Equal(FeedbackScript.MaxMessageLength, fields[1].Value.Length);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(" !", true)]
    [InlineData("a", true)]
    public void Submit_is_enabled_only_with_a_character_other_than_a_space(string text, bool enabled)
    {
        Type(text);
        Assert.Equal(enabled, _form.submitButton.interactable);
    }

    [Fact]
    public void An_offline_launch_hides_rate_us_for_that_launch_only_and_rating_hides_it_for_good()
    {
        _w.Online = false;
        Assert.False(RateUs.ButtonsAllowed);
        // The offline verdict does not outlive the launch, while the rating below is still in
        // force after a second restart.
        _w.Restart();
        _w.Online = true;
        Assert.True(RateUs.ButtonsAllowed);
        RateUs.RateNow();
        Assert.True(RateUs.Rated);
        _w.Restart();
        Assert.False(RateUs.ButtonsAllowed);
    }

    [Fact]
    public void The_rate_counter_counts_four_calls_then_opens_the_prompt_each_time()
    {
        for (int i = 0; i < RateUs.CallsBeforePrompt; i++) Assert.False(RateUs.ShowRateUsPopUps());
        Assert.True(RateUs.ShowRateUsPopUps());
        Assert.True(RateUs.ShowRateUsPopUps());
        // After two calls beyond the threshold the stored counter still equals it, so it neither
        // grows nor starts over, and the prompt keeps opening.
        Assert.Equal(RateUs.CallsBeforePrompt, Pref.Int(RateUs.KEY_RATE_COUNTER, 0));
    }

    public void Dispose() => _w.Dispose();
}
