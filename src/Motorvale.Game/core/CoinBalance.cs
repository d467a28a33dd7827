using Motorvale.Engine;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Core;

/// <summary>The coin counter of a screen: shows the balance when the screen asks (<see cref="UpdateDisplayCoins"/>)
/// and, when it is also a button, opens the store on top of the current scene.</summary>
public class CoinBalance : Component
{
    public Text CoinValue;
    public Button PlusStoreButton;
    public bool isStoreButton = true;
    public bool isRealtimeUpdate = true;
    public string SourceForGA = "";

    public override void Start()
    {
        CoinValue = GetComponentInChildren<Text>(true);
        if (isStoreButton)
        {
            PlusStoreButton = GetComponent<Button>();
            PlusStoreButton?.onClick.AddListener(OpenStore);
        }
    }

    /// <summary>Shows the current coin balance.</summary>
    public void UpdateDisplayCoins()
    {
        if (CoinValue != null) CoinValue.text = ScoreManager.GetCoinBalance().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OpenStore()
    {
        VyxGameConstants.storeComingFrom = "gift_screen_store_button";
        VyxFirebaseHelper.LogFireBaseEvent("open_store", "source", "gift_screen", false);
        VyxGameConstants.gameState = GameStates.STORE;
        SceneManager.LoadScene("Store", LoadSceneMode.Additive);
    }
}
