/*
 * Turns the web host's log calls into text for one delegate: the provider settles the sink once,
 * and the logger it makes for a category filters by level, formats the entry and calls that shared
 * sink.
 */
using Microsoft.Extensions.Logging;

namespace Motorvale.ContentServer;

/// <summary>Passes only warnings and errors of the server on, one line each, so the game's console stays readable.</summary>
internal sealed class QuietLoggerProvider : ILoggerProvider
{
    private readonly Action<string> _sink;

    /// <summary>
    /// A null sink becomes a write to stderr here, so the loggers can call it without a null check.
    /// </summary>
    public QuietLoggerProvider(Action<string> sink) =>
        _sink = sink ?? (line => Console.Error.WriteLine(line));

    public ILogger CreateLogger(string categoryName) => new QuietLogger(categoryName, _sink);

    public void Dispose() { }

    private sealed class QuietLogger : ILogger
    {
        private readonly string _category;
        private readonly Action<string> _sink;

        public QuietLogger(string category, Action<string> sink)
        {
            _category = category;
            _sink = sink;
        }

        public IDisposable BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest LogLevel value, so the first test alone would let it through.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception exception,
            Func<TState, Exception, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string text = $"ContentServer {logLevel}: {formatter(state, exception)}";
            // The standard formatters leave the exception out of their text, so its type and
            // message are added here, without the stack trace.
            if (exception != null) text += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            try { _sink(text); }
            catch { /* a failing sink must not take the server down */ }
        }
    }
}
