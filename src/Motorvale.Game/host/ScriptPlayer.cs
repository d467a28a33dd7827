using Motorvale.Engine;

namespace Motorvale.Game.Host;

/// <summary>
/// Plays an <see cref="InputScript"/> as the engine's input device: keys are held through a
/// <see cref="ScriptedInput"/> over the real device, taps go to the UI by widget name, screenshots are
/// handed to the host (they must be taken after the frame is drawn) and quit asks the application to quit.
/// Steps run in the frame whose unscaled time first reaches their time, in time order, ties in file order.
/// </summary>
public sealed class ScriptPlayer : IInputDevice
{
    // Times are sums of float frame deltas; a step at 1 s must not slip a frame because 30 x (1/30) < 1.
    const double Epsilon = 1e-6;

    readonly ScriptedInput _keys;
    readonly List<Step> _steps = new();
    readonly Func<double> _clock;
    readonly Queue<(string path, int line)> _screenshots = new();
    int _next;

    readonly record struct Step(double Time, ScriptCommand Command, bool Release);

    /// <param name="inner">The real device (the window's keyboard and mouse), or null.</param>
    /// <param name="clock">Seconds of real time since start; the engine's real-time clock by default.</param>
    public ScriptPlayer(InputScript script, IInputDevice inner = null, Func<double> clock = null)
    {
        _clock = clock ?? (() => Time.realtimeSinceStartupAsDouble);
        _keys = new ScriptedInput(inner, _clock);
        foreach (var c in script.Commands)
        {
            _steps.Add(new Step(c.Time, c, false));
            if (c.Action == ScriptAction.Hold) _steps.Add(new Step(c.Time + c.Duration, c, true));
        }
        // Stable: a hold's release comes after anything else the script put at that moment before it.
        var ordered = _steps.OrderBy(s => s.Time).ToList();
        _steps.Clear();
        _steps.AddRange(ordered);
    }

    /// <summary>Presses a widget by name through the UI's own hit test; false when there is no such widget.</summary>
    public Func<string, bool> Tap { get; set; }

    /// <summary>Called with a message naming the script line when a step cannot be carried out.</summary>
    public Action<string> OnError { get; set; }

    /// <summary>Steps that could not be carried out (a tap on a widget that is not there...).</summary>
    public int Failures { get; private set; }

    public bool Finished => _next >= _steps.Count;

    /// <summary>Screenshots the script asked for since the last call, with their script lines.</summary>
    public bool TryTakeScreenshotRequest(out string path, out int line)
    {
        if (_screenshots.Count > 0)
        {
            (path, line) = _screenshots.Dequeue();
            return true;
        }
        path = null;
        line = 0;
        return false;
    }

    public void Poll(InputFrame frame)
    {
        double now = _clock();
        while (_next < _steps.Count && _steps[_next].Time <= now + Epsilon)
        {
            var step = _steps[_next++];
            Run(step);
        }
        _keys.Poll(frame);
    }

    void Run(Step step)
    {
        var c = step.Command;
        switch (c.Action)
        {
            case ScriptAction.KeyDown:
                _keys.KeyDown(c.Key);
                break;
            case ScriptAction.KeyUp:
                _keys.KeyUp(c.Key);
                break;
            case ScriptAction.Hold:
                _keys.SetKey(c.Key, !step.Release);
                break;
            case ScriptAction.Tap:
                bool ok;
                try { ok = Tap != null && Tap(c.Argument); }
                catch (Exception e)
                {
                    Fail(c, $"tap {InputScript.Quote(c.Argument)} failed: {e.Message}");
                    break;
                }
                if (!ok) Fail(c, Tap == null ? "tap: there is no UI to tap on" : $"tap: no widget named '{InputScript.Quote(c.Argument)}' can be tapped now");
                break;
            case ScriptAction.Screenshot:
                _screenshots.Enqueue((c.Argument, c.Line));
                break;
            case ScriptAction.Quit:
                Application.Quit();
                break;
        }
    }

    void Fail(ScriptCommand c, string message)
    {
        Failures++;
        OnError?.Invoke($"script line {c.Line} (at {c.Time:0.###} s): {message}");
    }
}
