namespace Motorvale.Game.Core;

/// <summary>An older analytics facade; every operation does nothing (callers still call it).</summary>
public static class GAHelper
{
    public static void StartSession() { }
    public static void LogEvent(string eventCategory, string eventAction) { }
    public static void LogEvent(string eventCategory, string eventAction, string eventLabel, long eventValue) { }
    public static void LogScreen(string screenTitle) { }
    public static void LogRichEvent(string eventName, string[] properties) { }
    public static void LogTiming(string chaptername, string winLose, string level, long timer, string levelNum) { }
}
