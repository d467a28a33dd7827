namespace Motorvale.ContentServer;

/// <summary>Limits and hooks of the content server; the defaults suit the game.</summary>
public sealed class ContentServerOptions
{
    /// <summary>Largest request body accepted on any route (the feedback form is the only one that has one).</summary>
    public long MaxRequestBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest single form value; the feedback text is the long one.</summary>
    public int MaxFormValueChars { get; set; } = 4000;

    /// <summary>Once the feedback file reaches this size, further posts are refused (503) rather than filling the disk.</summary>
    public long MaxFeedbackFileBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>The server's clock (time routes, feedback stamps); tests pin it.</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>Where warnings and errors of the server go; the default writes them to stderr.</summary>
    public Action<string> WarningSink { get; set; }
}
