using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Older static level flags.</summary>
public class GameData : Component
{
    public static bool levelWon;
    public static bool canPark = true;
    public static string reasonToLose;

    public static bool shouldAttemptLogin
    {
        get => Pref.Bool("shouldAttemptLogin", false);
        set => Pref.SetBool("shouldAttemptLogin", value, save: false);
    }

    public static void ClearLevelData()
    {
        levelWon = false;
        canPark = false;
    }

    public static void LoadLevelData() { }

    public static void ResetForTests()
    {
        levelWon = false;
        canPark = true;
        reasonToLose = null;
    }
}
