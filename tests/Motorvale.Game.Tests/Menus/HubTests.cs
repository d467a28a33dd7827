/*
 * Exercises the chapter hub: its mode cards with their coin and video unlocks, the update popup,
 * the optional buttons and the page of other games. Most tests prepare static state first (coin
 * balance, counters, registered scenes), then open ChapterSelect, tap objects by name and read the
 * popups and stored values. The order matters, because the hub decides what to show while it is
 * being built. Prices, open states and names come from ModeUnlocks, so the tests follow a changed
 * price without being edited.
 */
using Motorvale.Engine;
using Motorvale.Game.Tests.Results;

namespace Motorvale.Game.Tests.Menus;

using Mode = VyxGameConstants.ChapterMode;

[Collection("Game")]
public class HubTests
{
    /// <summary>
    /// Read afresh at each use, because opening ChapterSelect again builds a new hub and a
    /// reference kept from before would point at the old one.
    /// </summary>
    static ChapterSelect Hub => ChapterSelect._inst;
    static ModePopups Popups(Mode mode) => Hub.popups[mode];
    static ModeUnlocks.Lockable Of(Mode mode) => ModeUnlocks.Of(mode);

    /// <summary>
    /// Parts compare as whole numbers, so 1.10 beats 1.9 because 10 is greater than 9. A missing
    /// part counts as zero, which makes 2.1 and 2.1.0 equal, and a latest version that can't be
    /// read as numbers is never newer.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", true)]
    [InlineData("2.10", "2.1", true)]
    [InlineData("2.1", "2.1.0", false)]
    [InlineData("2.1.1", "2.1", true)]
    [InlineData("2.0.9", "2.1", false)]
    [InlineData("10.0", "9.9", true)]
    [InlineData("new", "2.1", false)]
    [InlineData("2.-1", "2.1", false)]
    [InlineData("", "2.1", false)]
    public void Versions_compare_part_by_part(string latest, string running, bool newer)
        => Assert.Equal(newer, VersionText.IsNewer(latest, running));

    [Fact]
    public void The_update_popup_shows_three_times_for_a_newer_version_and_never_for_the_same()
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.LatestAppVersionText = "2.10"; // the running version is 2.1: as numbers 2.10 would equal it
        for (int i = 0; i < 4; i++)
        {
            w.Open("ChapterSelect");
            // Launches 1 to 3 show the popup, and the fourth doesn't although the version is still
            // newer; the counter stays at 3.
            Assert.True(Hub.updateGamePopup.activeSelf == i < 3, "launch " + (i + 1));
        }
        Assert.Equal(3, VyxGameConstants.TimesUpdatePopupShown);

        // With the counter back at zero, the equal version is the only thing left that can keep
        // the popup away.
        VyxGameConstants.TimesUpdatePopupShown = 0;
        VyxGameConstants.LatestAppVersionText = Application.version;
        w.Open("ChapterSelect");
        Assert.False(Hub.updateGamePopup.activeSelf);
    }

    /// <summary>
    /// The second argument is added to the price: a balance equal to the price is already enough,
    /// one coin less is not.
    /// </summary>
    [Theory]
    [InlineData(Mode.CHALLENGES, 0, true)]
    [InlineData(Mode.CHALLENGES, -1, false)]
    [InlineData(Mode.NIGHT, 0, true)]
    [InlineData(Mode.NIGHT, -1, false)]
    [InlineData(Mode.FREE, 0, true)]
    [InlineData(Mode.FREE, 1, true)]
    [InlineData(Mode.FREE, -1, false)]
    public void A_locked_card_offers_the_coin_unlock_once_the_balance_reaches_the_price(Mode mode, int overPrice, bool enough)
    {
        using var w = new ResultsWorld(ads: false);
        ScoreManager.SetCoinBalance(Of(mode).Price() + overPrice);
        w.Open("ChapterSelect");
        // Button names are put together from the mode's word, so one test body serves each mode.
        w.Tap(HubScenes.Word(mode) + "Button");
        Assert.Equal(enough, Popups(mode).enoughCoins.activeSelf);
        Assert.Equal(!enough, Popups(mode).locked.activeSelf);
        Assert.Equal("ChapterSelect", SceneManager.GetActiveScene().name);
        Assert.Equal(ScreenKit.Num(Of(mode).Price()), (enough ? Popups(mode).priceEnough : Popups(mode).priceLocked).text);
    }

    [Theory]
    [InlineData(Mode.CHALLENGES, "LevelSelect_missions")]
    [InlineData(Mode.NIGHT, "LevelSelect_night")]
    [InlineData(Mode.FREE, "LevelSelect_FreeMode")]
    public void Paying_opens_the_mode_and_drive_now_enters_its_list(Mode mode, string list)
    {
        using var w = new ResultsWorld(ads: false);
        int price = Of(mode).Price();
        // Five coins more than the price, so the balance left shows that exactly the price was
        // taken.
        ScoreManager.SetCoinBalance(price + 5);
        w.Open("ChapterSelect");
        Assert.True(Hub.cards[mode].lockVeil.activeSelf);
        w.Tap(HubScenes.Word(mode) + "Button");
        w.Tap(HubScenes.Word(mode) + "UnlockButton");
        Assert.Equal(5, ScoreManager.GetCoinBalance());
        Assert.True(Of(mode).IsOpen());
        Assert.Equal(Of(mode).Name, VyxGameConstants.LastUnlockedChapter);
        Assert.Equal(price, VyxGameConstants.fb_total_coins_spent);
        Assert.True(Popups(mode).congrats.activeSelf);
        Assert.False(Hub.cards[mode].lockVeil.activeSelf);
        // One payment must be reported once; a second event would count the same coins twice.
        Assert.Single(AnalyticsClient.Events("spend_virtual_currency"));
        w.Tap(HubScenes.Word(mode) + "DriveNowButton");
        // This way into a list isn't immediate, so the change of scene gets a moment before the
        // active scene is read.
        w.Seconds(0.3f);
        Assert.Equal(list, SceneManager.GetActiveScene().name);
        Assert.Equal(mode, VyxGameConstants.curMode);

        // Once open, the card goes straight to the list.
        w.Open("ChapterSelect");
        w.Tap(HubScenes.Word(mode) + "Button");
        w.Seconds(0.3f);
        Assert.Equal(list, SceneManager.GetActiveScene().name);
    }

    /// <summary>
    /// The popup's state is decided when it opens, so the balance has to be checked again at the
    /// moment of paying. With one coin too few, nothing is taken or reported, and the popup changes
    /// to its locked form.
    /// </summary>
    [Fact]
    public void A_stale_pay_popup_never_takes_more_coins_than_there_are()
    {
        using var w = new ResultsWorld(ads: false);
        int price = ModeUnlocks.Night.Price();
        ScoreManager.SetCoinBalance(price);
        w.Open("ChapterSelect");
        w.Tap("NightButton");
        Assert.True(Popups(Mode.NIGHT).enoughCoins.activeSelf);
        // Coins spent elsewhere (the store under the popup, say) while the popup stayed up.
        ScoreManager.SetCoinBalance(price - 1);
        w.Tap("NightUnlockButton");
        Assert.Equal(price - 1, ScoreManager.GetCoinBalance());
        Assert.False(VyxGameConstants.NightUnlocked);
        Assert.True(Popups(Mode.NIGHT).locked.activeSelf);
        Assert.False(Popups(Mode.NIGHT).enoughCoins.activeSelf);
        Assert.Empty(AnalyticsClient.Events("spend_virtual_currency"));
    }

    [Fact]
    public void Videos_count_down_for_the_mode_they_were_asked_for_even_after_the_hub_reloads()
    {
        // Ads are enabled because the unlock runs through a rewarded video.
        using var w = new ResultsWorld();
        VyxGameConstants.chapterUnlockNightDrivingByAdsCountCurrent = 2;
        w.Open("ChapterSelect");
        w.Tap("NightButton");
        Assert.Equal(Localization.Format("Hub.VideosToGo.Text", Localization.Format("Text.Videos.CapitalizedCase", 2)), Popups(Mode.NIGHT).videosLocked.text);
        w.Tap("NightLockedVideoButton");
        w.Open("ChapterSelect"); // the hub is built again while the video plays
        // The reward arrives at a different hub from the one that asked for it, so the mode must
        // be remembered outside the hub. The night count goes from 2 to 1 and the count for the
        // missions keeps its full value.
        w.WatchVideo();
        Assert.Equal(1, VyxGameConstants.chapterUnlockNightDrivingByAdsCountCurrent);
        Assert.Equal(VyxGameConstants.chapterUnlockChallengesByAdsCount, VyxGameConstants.chapterUnlockChallengesByAdsCountCurrent);
        Assert.False(VyxGameConstants.NightUnlocked);

        // The last video opens the mode, with the singular count.
        w.Tap("NightButton");
        Assert.Equal(Localization.Format("Hub.VideosToGo.Text", Localization.Format("Text.Video.CapitalizedCase", 1)), Popups(Mode.NIGHT).videosLocked.text);
        w.Tap("NightLockedVideoButton");
        w.WatchVideo();
        Assert.Equal(0, VyxGameConstants.chapterUnlockNightDrivingByAdsCountCurrent);
        Assert.True(VyxGameConstants.NightUnlocked);
        Assert.Equal("night_driving", VyxGameConstants.LastUnlockedChapter);
        Assert.True(Popups(Mode.NIGHT).congrats.activeSelf);
        // The label is refreshed after the last video too, and zero takes the singular text, as
        // one does.
        Assert.Equal(Localization.Format("Hub.VideosToGo.Text", Localization.Format("Text.Video.CapitalizedCase", 0)), Popups(Mode.NIGHT).videosLocked.text);
    }

    /// <summary>
    /// The count goes from 1 to 0 and opens the mode with no hub present. A further video finds
    /// nothing left and leaves the count at 0, and SEASONS has no videos to count, so a single
    /// event is recorded in all.
    /// </summary>
    [Fact]
    public void A_video_reward_with_no_video_left_or_without_a_hub_is_counted_once_and_never_below_zero()
    {
        using var w = new ResultsWorld(ads: false);
        VyxGameConstants.chapterUnlockFreeDriveByAdsCountCurrent = 1;
        MenuHooks.ChapterHub.UnlockChapterByWatchAd(Mode.FREE); // no hub open
        Assert.True(VyxGameConstants.FreeDriveUnlocked);
        Assert.Equal(ModeUnlocks.Video.NothingLeft, ModeUnlocks.CountVideo(ModeUnlocks.FreeDrive));
        Assert.Equal(0, VyxGameConstants.chapterUnlockFreeDriveByAdsCountCurrent);
        MenuHooks.ChapterHub.UnlockChapterByWatchAd(Mode.SEASONS); // no videos for seasons: nothing
        Assert.Single(AnalyticsClient.Events("chapter_unlock_video_watched"));
    }

    [Theory]
    [InlineData("LessonsButton", "LevelSelect", Mode.PEDAGON)]
    [InlineData("SeasonsButton", "LevelSelect_Seasons", Mode.SEASONS)]
    public void The_always_open_cards_lead_straight_to_their_lists(string card, string list, Mode mode)
    {
        using var w = new ResultsWorld(ads: false);
        w.Open("ChapterSelect");
        w.Tap(card);
        // No waiting is needed here, unlike on the cards that can be locked.
        Assert.Equal(list, SceneManager.GetActiveScene().name);
        Assert.Equal(mode, VyxGameConstants.curMode);
        Assert.Equal(GameStates.LEVEL_SELECT, VyxGameConstants.gameState);
    }

    [Fact]
    public void Garage_store_and_settings_show_only_when_the_game_has_those_screens()
    {
        using var w = new ResultsWorld(ads: false);
        w.Open("ChapterSelect");
        foreach (var b in new[] { "GarageButton", "StoreButton", "SettingsButton", "MissionsStoreButton" })
            Assert.Null(GameObject.Find(b));
        // Without a store there is nowhere to buy coins, so the popup that offers them isn't built
        // at all.
        Assert.Null(Hub.notEnoughCoinPopup);

        // Empty builders are enough, since the hub only asks whether the names are registered; it
        // has to be opened again to notice them.
        foreach (var s in new[] { "Garage", "Store", "Settings" }) SceneRegistry.Register(s, _ => { });
        w.Open("ChapterSelect");
        foreach (var b in new[] { "GarageButton", "StoreButton", "SettingsButton" })
            Assert.True(GameObject.Find(b) is { activeInHierarchy: true }, b);
        w.Tap("MissionsButton");
        w.Tap("MissionsStoreButton");
        Assert.True(Hub.notEnoughCoinPopup.activeSelf);
        w.Tap("BuyCoinsButton");
        Assert.True(SceneManager.IsLoaded("Store"));
        // Going to the store closes the mission popup, so it isn't still standing there with an
        // old balance when the player comes back.
        Assert.False(Popups(Mode.CHALLENGES).AnyOpen);
    }

    [Fact]
    public void The_more_games_page_shows_the_cached_tiles_closes_on_back_and_opens_once_when_asked_for()
    {
        using var w = new ResultsWorld(ads: false);
        Directory.CreateDirectory(PromoLinks.MediaFolder);
        File.WriteAllBytes(DynamicAlsoPlay.ImagePath(2), new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Only slot 2 receives an image file and the two addresses. Slots count from 1 and the
        // tile array from 0, so the second of the six flags below is the one that is true.
        Pref.SetStr(DynamicAlsoPlay.KEY_IMAGE_URL + 2, "/p/two.png");
        Pref.SetStr(DynamicAlsoPlay.KEY_CLICK_URL + 2, "https://example.org/two");

        VyxGameConstants.isNeedToOpenTheMoreOurGamesDirectly = true;
        w.Open("ChapterSelect");
        Assert.True(Hub.moreGamesPage.activeSelf);
        // The request is used up by the opening it caused; otherwise each later visit to the hub
        // would start on this page.
        Assert.False(VyxGameConstants.isNeedToOpenTheMoreOurGamesDirectly);
        Assert.Equal(new[] { false, true, false, false, false, false }, Hub.moreGamesTiles.Select(t => t.button.gameObject.activeSelf));
        Assert.False(Hub.moreGamesNone.activeSelf);
        w.Tap("MoreGame2");
        Assert.Contains("https://example.org/two", PromoLinks.Opened);

        // Back takes one step at a time: first the page closes, and only the next call asks
        // whether to quit.
        Hub.BackKey();
        Assert.False(Hub.moreGamesPage.activeSelf);
        Assert.False(Hub.exitGamePanel.activeSelf);
        Hub.BackKey();
        Assert.True(Hub.exitGamePanel.activeSelf);

        // Without the request the hub opens on its cards.
        w.Open("ChapterSelect");
        Assert.False(Hub.moreGamesPage.activeSelf);
    }
}
