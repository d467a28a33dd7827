namespace Motorvale.Engine;

/// <summary>Log lines of the preference store, sent to the engine log.</summary>
static class StorageLog
{
    public static void Warning(string message) => Debug.LogWarning(message);
    public static void Error(string message) => Debug.LogError(message);
}
