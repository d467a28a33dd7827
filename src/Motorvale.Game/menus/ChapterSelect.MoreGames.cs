using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Menus;

/// <summary>The hub's more-games page: the six tiles of the more-games cache (those whose picture is on disk); a tap
/// opens the tile's link when it is allowed. Opened by its button, and by the settings' more-games entry.</summary>
public partial class ChapterSelect
{
    public GameObject moreGamesPage, moreGamesNone;
    /// <summary>Tiles one to six (index 0 is tile one).</summary>
    public readonly List<(Button button, Image picture)> moreGamesTiles = new();

    /// <summary>The settings' more-games entry over the hub.</summary>
    public void OpenMoreGamesPopupFromSetting() => OpenMoreGames();

    /// <summary>A return to the hub that asked for the more-games page (from the settings over a drive) opens it
    /// once; the request is used up either way.</summary>
    public void GoToNextScreenMoreGames()
    {
        if (!VyxGameConstants.isNeedToOpenTheMoreOurGamesDirectly) return;
        VyxGameConstants.isNeedToOpenTheMoreOurGamesDirectly = false;
        OpenMoreGames();
    }

    public void OpenMoreGames()
    {
        if (moreGamesPage == null) return;
        var cached = DynamicAlsoPlay.CachedTiles();
        for (int i = 0; i < moreGamesTiles.Count; i++)
        {
            var (button, picture) = moreGamesTiles[i];
            bool shown = cached.Contains(i + 1);
            button.gameObject.SetActive(shown);
            if (!shown) continue;
            picture.sprite = Sprite.Create(Texture2D.FromFile(DynamicAlsoPlay.ImagePath(i + 1)));
            picture.color = Color.white;
        }
        moreGamesNone?.SetActive(cached.Count == 0);
        moreGamesPage.SetActive(true);
        VyxFirebaseHelper.LogFireBaseEvent("more_games", "source", "chapter_select", true);
    }

    public void CloseMoreGames() => moreGamesPage?.SetActive(false);

    /// <summary>A tile's tap: its campaign to analytics, its link opened when allowed.</summary>
    public void OpenMoreGame(int tile)
    {
        string campaign = Pref.Str(DynamicAlsoPlay.KEY_CAMPAIGN + tile, "");
        VyxFirebaseHelper.LogFireBaseEvent("also_play", "campaign", campaign, true);
        PromoLinks.Open(Pref.Str(DynamicAlsoPlay.KEY_CLICK_URL + tile, ""));
    }
}

public static partial class HubScenes
{
    public const float TileWidth = 288, TileHeight = 162, TileSpacing = 18;

    static void MoreGamesButton(RectTransform bottom, ChapterSelect hub) =>
        Ui.Button(bottom, "MoreGamesButton", Localization.Get("Settings.MoreGames"), ButtonStyle.Success).Box(BottomButtonWidth, 76).OnClick(hub.OpenMoreGames);

    static void MoreGamesPage(Canvas canvas, ChapterSelect hub)
    {
        var (card, root) = Popup(canvas, "MoreGamesPage", Localization.Get("Settings.MoreGames"), new Vector2(1000, 560));
        card.gameObject.AddComponent<FitBelowBanner>().designSize = new Vector2(1000, 560);
        Ui.RoundButton(card, "MoreGamesClose", glyph: "\u2715", style: ButtonStyle.Neutral, diameter: 64)
            .Corner(UiAnchor.TopRight, new Vector2(-12, -12), new Vector2(64, 64)).OnClick(hub.CloseMoreGames);
        var grid = Ui.Rect(card, "Tiles");
        grid.At(UiAnchor.Center, new Vector2(0, -40), new Vector2(3 * TileWidth + 2 * TileSpacing, 2 * TileHeight + TileSpacing));
        for (int i = 0; i < DynamicAlsoPlay.Tiles; i++)
        {
            int tile = i + 1;
            var b = Ui.Button(grid, "MoreGame" + tile, "", ButtonStyle.Ghost);
            int col = i % 3, row = i / 3;
            b.Corner(UiAnchor.TopLeft, new Vector2(col * (TileWidth + TileSpacing), -row * (TileHeight + TileSpacing)), new Vector2(TileWidth, TileHeight));
            var picture = Ui.Image(b, "Picture", null, Color.white);
            picture.Fill(4, 4, 4, 4);
            picture.raycastTarget = false;
            b.OnClick(() => hub.OpenMoreGame(tile));
            hub.moreGamesTiles.Add((b, picture));
        }
        var none = Ui.Label(card, "NoGames", Localization.Get("Hub.MoreGames.None"), 30, ScreenKit.Muted, TextAlign.MiddleCenter, true);
        none.At(UiAnchor.Center, new Vector2(0, -20), new Vector2(860, 60));
        hub.moreGamesNone = none.gameObject;
        hub.moreGamesPage = root;
    }
}
