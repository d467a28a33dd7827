namespace Motorvale.Engine;

/// <summary>Log lines of the preference store, sent to the engine log.</summary>
static class StorageLog
{
    public static void Warning(string message) => Console.Error.WriteLine("[warning] " + message);
    public static void Error(string message) => Console.Error.WriteLine("[error] " + message);
}
