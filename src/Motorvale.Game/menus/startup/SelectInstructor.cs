using System.Collections;
using Motorvale.Engine;

namespace Motorvale.Game.Menus.Startup;

/// <summary>
/// The instructor picker (the title scene's first-run choice and the settings' instructor tab): four instructors,
/// one tick. Picking one stores it under "CurrentlyChosenCharacter"; on the title scene the pick leads straight on
/// to the first lesson list. Opening the picker shows the stored choice (Katie when there is none) and stores
/// nothing until the player picks.
/// </summary>
public class SelectInstructor : Component
{
    public const string KeyFtueSelectInstructor = "FTUE_selectInstructor";
    public const string IntroScene = "Intro";
    public const string LevelSelectScene = "LevelSelect";
    /// <summary>Real seconds the tick shows before the title scene moves on.</summary>
    public const float LeaveDelay = 0.35f;

    public GameObject[] Chosen_CharacterTick = Array.Empty<GameObject>();
    public GameObject ContinueCharacterSelection;
    public GameObject ContinueBtnText;

    /// <summary>Raised with the stored name after every pick (the in-drive display reloads its faces).</summary>
    public static event Action<string> CharacterChanged;

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState() => CharacterChanged = null;

    bool _leaving;

    public static string NameOf(int tick) => tick >= 0 && tick < InstructorFaces.Names.Length ? InstructorFaces.Names[tick] : null;

    public override void OnEnable()
    {
        _leaving = false;
        UpdateCharacterInfo();
    }

    public override void Start()
    {
        UpdateCharacterInfo();
    }

    /// <summary>Ticks the stored instructor (Katie when none is stored; no tick for a name outside the four).</summary>
    public void UpdateCharacterInfo()
    {
        bool stored = Prefs.HasKey(Intro.KeyChosenCharacter);
        int index = stored ? InstructorFaces.IndexOf(Prefs.GetString(Intro.KeyChosenCharacter, "")) : 0;
        ShowTick(index);
    }

    void ShowTick(int index)
    {
        for (int i = 0; i < Chosen_CharacterTick.Length; i++)
            Chosen_CharacterTick[i]?.SetActive(i == index);
    }

    /// <summary>The pick of instructor <paramref name="TickNo"/> (0 Katie, 1 Owen, 2 Beckie, 3 Lucas).</summary>
    public void SelectCharacter(int TickNo)
    {
        if (_leaving) return;
        string name = NameOf(TickNo);
        if (name != null) VyxGameConstants.CurrentlyChosenCharacter = name;
        ShowTick(TickNo);
        string stored = VyxGameConstants.CurrentlyChosenCharacter;
        try { CharacterChanged?.Invoke(stored); } catch (Exception e) { Debug.LogException(e); }

        if (!Prefs.HasKey(KeyFtueSelectInstructor))
        {
            Pref.SetStr(KeyFtueSelectInstructor, "oneTime");
            VyxFirebaseHelper.LogFireBaseEvent("ftue_select_instructor", "name", stored, false);
            bool adFree = VyxAdHelper.startPauseAdsTimerGameEnd || VyxGameConstants.startPauseAdsTimerInterim || VyxAdHelper.startPauseAdsTimerFreeDrive;
            if (!VyxGameConstants.NoAdsPurchased && !adFree) AdsManager.Instance?.ShowBanner();
        }

        var active = SceneManager.GetActiveScene();
        if (active != null && active.name == IntroScene && name != null)
        {
            _leaving = true;
            VyxGameConstants.gameState = GameStates.LEVEL_SELECT;
            StartCoroutine(LeaveSoon());
        }
        VyxFirebaseHelper.LogFireBaseEvent("select_instructor", "name", stored, false);
    }

    IEnumerator LeaveSoon()
    {
        yield return new WaitForSecondsRealtime(LeaveDelay);
        SceneManager.LoadScene(LevelSelectScene);
    }
}
