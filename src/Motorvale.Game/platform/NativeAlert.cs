using Motorvale.Engine;

namespace Motorvale.Game.Platform;

/// <summary>The platform's native alerts and toasts. The UI sets <see cref="Presenter"/> to draw them; without one
/// they are only logged. Every request is also kept in <see cref="History"/> (tests read it).</summary>
public static class NativeAlert
{
    public sealed record Request(string Kind, string Title, string Message, IReadOnlyList<string> Buttons, Action<string> OnButton);

    /// <summary>Shows a request; calls <see cref="Request.OnButton"/> with the caption of the button pressed.</summary>
    public static Action<Request> Presenter;

    static readonly List<Request> _history = new();
    public static IReadOnlyList<Request> History => _history;

    public static void ShowAlert(string title, string message, string button, Action<string> onButton = null)
        => Show(new Request("alert", title ?? "", message ?? "", new[] { button ?? "OK" }, onButton));

    public static void ShowAlert(string title, string message, string[] buttons, Action<string> onButton)
        => Show(new Request("alert", title ?? "", message ?? "", buttons ?? new[] { "OK" }, onButton));

    public static void ShowToast(string text) => Show(new Request("toast", "", text ?? "", Array.Empty<string>(), null));

    /// <summary>The no-internet alert of every screen that needs the network.</summary>
    public static void ShowNoInternet()
        => ShowAlert(Localization.Get("NoInternet.Text"), Localization.Upper(Localization.Get("NoInternet.SwitchOn.Text")), Localization.Get("Button.Ok"));

    /// <summary>The platform's rate prompt (counts as given; this platform shows a plain alert).</summary>
    public static void ShowRatePrompt(string title, string message, int launchesBeforePrompt, int hoursBeforeFirstPrompt, int hoursBetweenPrompts)
        => Show(new Request("rate", title ?? "", message ?? "", new[] { "Rate", "Later" }, null));

    static void Show(Request r)
    {
        _history.Add(r);
        if (_history.Count > 100) _history.RemoveAt(0);
        if (Presenter != null)
        {
            try { Presenter(r); return; }
            catch (Exception e) { Debug.LogException(e); }
        }
        Debug.Log("[" + r.Kind + "] " + r.Title + (r.Title.Length > 0 ? ": " : "") + r.Message);
    }

    static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
    public static void ResetRunState()
    {
        Presenter = null;
        _history.Clear();
    }
}
