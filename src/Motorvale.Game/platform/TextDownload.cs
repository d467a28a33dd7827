namespace Motorvale.Game.Platform;

/// <summary>One GET of a text document; <see cref="isDone"/> turns true on the main thread, with either
/// <see cref="text"/> or <see cref="error"/> set. A coroutine can wait on it with <c>new WaitUntil(() => d.isDone)</c>.</summary>
public sealed class TextDownload
{
    public string url;
    public bool isDone;
    public string text;
    public string error;
    public long statusCode;

    public bool ok => isDone && error == null;

    Action<TextDownload> _completed;

    /// <summary>Runs <paramref name="callback"/> on the main thread once the download is done (on the next frame
    /// when it is done already).</summary>
    public void WhenDone(Action<TextDownload> callback)
    {
        if (callback == null) return;
        if (isDone) Motorvale.Engine.MainThread.Post(() => callback(this));
        else _completed += callback;
    }

    void Complete()
    {
        isDone = true;
        var c = _completed;
        _completed = null;
        if (c == null) return;
        foreach (Action<TextDownload> h in c.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Motorvale.Engine.Debug.LogException(e); }
        }
    }

    /// <summary>Completes the download with a reply (a second completion is ignored).</summary>
    public void Succeed(string body, long status = 200)
    {
        if (isDone) return;
        text = body;
        statusCode = status;
        error = null;
        Complete();
    }

    /// <summary>Completes the download with an error (a second completion is ignored).</summary>
    public void Fail(string message, long status = 0)
    {
        if (isDone) return;
        text = null;
        statusCode = status;
        error = string.IsNullOrEmpty(message) ? "download failed" : message;
        Complete();
    }
}
