using System.Numerics;
using Motorvale.Engine;
using Motorvale.Engine.Rendering;
using Motorvale.Engine.UI;

namespace Motorvale.Game.Platform;

/// <summary>Draws the platform's native alerts and toasts in the window: an alert is a card with a title, a
/// message and its buttons over a dimmed screen (one at a time, later ones wait); a toast is a short line at the
/// bottom that fades after a few seconds. Install once per run with <see cref="Install"/>.</summary>
public sealed class AlertView : Component
{
    public const int SortingOrder = 9800;
    const float ToastSeconds = 2.5f;

    Canvas _canvas;
    readonly Queue<NativeAlert.Request> _waiting = new();
    GameObject _open;
    GameObject _toast;
    float _toastLeft;

    public static AlertView Current { get; private set; }

    /// <summary>Makes the view (kept across scenes) and routes the native alerts to it.</summary>
    public static AlertView Install()
    {
        if (Current != null && Current) return Current;
        var go = new GameObject("AlertView");
        DontDestroyOnLoad(go);
        var view = go.AddComponent<AlertView>();
        view._canvas = Ui.Canvas("AlertCanvas", SortingOrder);
        view._canvas.transform.SetParent(go.transform, false);
        Current = view;
        NativeAlert.Presenter = view.Present;
        return view;
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
            NativeAlert.Presenter = null;
        }
    }

    /// <summary>True while an alert card is open.</summary>
    public bool IsOpen => _open != null && _open;

    void Present(NativeAlert.Request r)
    {
        if (r.Kind == "toast") { ShowToast(r.Message); return; }
        if (IsOpen) { _waiting.Enqueue(r); return; }
        Open(r);
    }

    void Open(NativeAlert.Request r)
    {
        var card = Ui.Popup(_canvas, "NativeAlert", r.Title, new Vector2(680, 340));
        _open = card.transform.parent.parent.gameObject;
        var msg = Ui.Label(card, "Message", r.Message, 28, UiTheme.Current.text, TextAlign.MiddleCenter);
        msg.wrap = true;
        msg.Fill(40, 40, 100, 120);
        var buttons = r.Buttons is { Count: > 0 } ? r.Buttons : new[] { "OK" };
        float w = buttons.Count == 1 ? 260 : 230, gap = 24;
        float total = buttons.Count * w + (buttons.Count - 1) * gap;
        for (int i = 0; i < buttons.Count; i++)
        {
            string caption = buttons[i];
            var b = Ui.Button(card, i == 0 ? "AlertButton" : "AlertButton" + i, caption, i == 0 ? ButtonStyle.Primary : ButtonStyle.Neutral);
            b.At(UiAnchor.Bottom, new Vector2(-total / 2 + w / 2 + i * (w + gap), 70), new Vector2(w, 80));
            b.OnClick(() => Close(r, caption));
        }
    }

    void Close(NativeAlert.Request r, string caption)
    {
        if (_open != null) Destroy(_open);
        _open = null;
        try { r.OnButton?.Invoke(caption); }
        catch (Exception e) { Debug.LogException(e); }
        if (_waiting.Count > 0) Open(_waiting.Dequeue());
    }

    /// <summary>Presses the first button of the open alert (the back key does the same).</summary>
    public void Dismiss()
    {
        if (!IsOpen) return;
        var b = _open.GetComponentsInChildren<Button>().FirstOrDefault(x => x.name == "AlertButton");
        b?.Press();
    }

    void ShowToast(string text)
    {
        if (_toast != null) Destroy(_toast);
        var bg = Ui.Panel(_canvas, "Toast", new Color(0.05f, 0.07f, 0.12f, 0.88f), 24, true);
        bg.raycastTarget = false;
        bg.At(UiAnchor.Bottom, new Vector2(0, 90), new Vector2(620, 64));
        Ui.Label(bg, "Text", text, 25, Color.white, TextAlign.MiddleCenter).Fill(20, 20, 4, 4);
        _toast = bg.gameObject;
        _toastLeft = ToastSeconds;
    }

    public override void Update()
    {
        if (_toast == null) return;
        _toastLeft -= Time.unscaledDeltaTime;
        if (_toastLeft <= 0)
        {
            Destroy(_toast);
            _toast = null;
        }
    }
}
