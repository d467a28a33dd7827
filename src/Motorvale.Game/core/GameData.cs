/*
 * Shares the outcome of a level through static fields, with one login flag kept in the
 * preferences. ResetRunState restores the fields for a new run and leaves that flag alone.
 */
using Motorvale.Engine;

namespace Motorvale.Game.Core;

/// <summary>Older static level flags.</summary>
public class GameData : Component
{
    // Preference keys (stored in players' saves: never rename).
    const string KEY_SHOULDATTEMPTLOGIN = "shouldAttemptLogin";

    public static bool levelWon;
    public static bool canPark = true;
    public static string reasonToLose;

    public static bool shouldAttemptLogin
    {
        get => Pref.Bool(KEY_SHOULDATTEMPTLOGIN, false);
        // Passes save: false, so setting the flag does not itself request a save.
        set => Pref.SetBool(KEY_SHOULDATTEMPTLOGIN, value, save: false);
    }

    /// <summary>
    /// Leaves canPark false, whereas a run reset makes it true, and does not touch reasonToLose.
    /// </summary>
    public static void ClearLevelData()
    {
        levelWon = false;
        canPark = false;
    }

    public static void LoadLevelData() { }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        levelWon = false;
        canPark = true;
        reasonToLose = null;
    }
}
