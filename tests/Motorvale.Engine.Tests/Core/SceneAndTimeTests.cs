/*
 * Checks when scene loads take effect, how game time drives fixed steps, coroutines and invokes,
 * and in what order scripted input plays. The engine tests create a TestEngine, make requests
 * through static classes such as SceneManager and Time, then advance frames with t.Frames or
 * Engine.Step and read the outcome. Much of that work happens only as frames run, so the number
 * and length of the frames before an assertion are part of the check. Recorder.Log is static too,
 * so the tests that read it clear it first. The shared "Engine" collection keeps the classes from
 * running in parallel over this static state.
 */
using System.Collections;
using Motorvale.Engine;

namespace Motorvale.Engine.Tests.Core;

[Collection("Engine")]
public class SceneTests
{
    [Fact]
    public void Loads_happen_after_the_frame_in_order_and_single_replaces_all_but_kept_objects()
    {
        using var t = new TestEngine();
        var loaded = new List<string>();
        SceneRegistry.Register("A", _ => new GameObject("fromA"));
        SceneRegistry.Register("B", _ => new GameObject("fromB"));
        SceneRegistry.Register("C", _ => new GameObject("fromC"));
        SceneManager.sceneLoaded += (s, m) => loaded.Add(s.name + ":" + m);
        SceneManager.LoadScene("A");
        // LoadScene only queues the request; the scene exists once the frame has ended.
        Assert.False(SceneManager.IsLoaded("A"));
        t.Frames(1);
        // Made after A has loaded, so without DontDestroyOnLoad it would go with A when B is
        // loaded singly below.
        var keeper = new GameObject("keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        SceneManager.LoadScene("C", LoadSceneMode.Additive);
        t.Frames(1);
        Assert.Equal(new[] { "A:Single", "B:Additive", "C:Additive" }, loaded);
        // Additive loads leave the active scene as it was, so A stays active while the count rises
        // to three: A, B and C.
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.Equal(3, SceneManager.sceneCount);

        SceneManager.UnloadSceneAsync("B");
        t.Frames(1);
        Assert.False(SceneManager.IsLoaded("B"));
        Assert.Null(GameObject.Find("fromB"));
        Assert.NotNull(GameObject.Find("fromC"));

        SceneManager.LoadScene("B");
        t.Frames(1);
        // The single load of B replaces both A and C. The keeper survives, but what holds it does
        // not count as a scene.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("fromA"));
        Assert.NotNull(GameObject.Find("fromB"));
        Assert.NotNull(GameObject.Find("keeper"));
    }

    [Fact]
    public void The_frame_after_a_load_does_not_make_up_for_the_loads_time()
    {
        using var t = new TestEngine();
        SceneRegistry.Register("Level", _ => new GameObject("level"));
        t.Frames(3, 1f / 30f);
        SceneManager.LoadScene("Level");
        t.Engine.Step(1f / 30f); // the load runs at the end of this frame
        t.Engine.Step(0.3f);     // a load that took 300 ms: the level starts with one ordinary frame
        // Game time gets the fixed Engine.FrameAfterLoad instead of the 0.3 s passed in, while
        // unscaled time still reports the real length.
        Assert.Equal(Engine.FrameAfterLoad, Time.deltaTime, 5);
        Assert.Equal(0.3f, Time.unscaledDeltaTime, 5);
        t.Engine.Step(0.3f);     // later long frames are game time as always (up to the maximum)
        Assert.Equal(0.3f, Time.deltaTime, 5);
    }

    [Fact]
    public void In_a_window_the_frame_after_a_load_runs_the_starts_and_its_physics_steps_follow_in_the_next_frame()
    {
        using var t = new TestEngine(new EngineOptions { Backend = new StubBackend { Windowed = true } });
        // Label is set after AddComponent yet names the messages, because Awake waits until the
        // builder has returned.
        SceneRegistry.Register("Level", _ => new GameObject("level").AddComponent<Recorder>().Label = "lvl");
        t.Frames(3, 1f / 30f);
        SceneManager.LoadScene("Level");
        t.Engine.Step(1f / 30f); // the load runs at the end of this frame
        Recorder.Log.Clear();
        t.Engine.Step(1f / 30f);
        // The exact list matters: a FixedUpdate here would mean physics ran in the same frame as
        // the starts. Awake already ran with the load and was cleared from the log.
        Assert.Equal(new[] { "lvl.Start", "lvl.Update", "lvl.LateUpdate" }, Recorder.Log);
        Recorder.Log.Clear();
        t.Engine.Step(1f / 30f); // the held time comes with this frame's: at least 2/30 s of 0.02 s steps
        // 2/30 s is about 0.067 s, which holds three whole steps of 0.02 s; this frame's 1/30 s
        // alone would give only one or two.
        Assert.True(Recorder.Log.Count(e => e == "lvl.FixedUpdate") >= 3, string.Join(" ", Recorder.Log));

        // A scene added to the level does not hold its physics up.
        SceneRegistry.Register("Overlay", _ => new GameObject("overlay"));
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        t.Engine.Step(1f / 30f);
        Recorder.Log.Clear();
        t.Engine.Step(1f / 30f);
        Assert.Contains("lvl.FixedUpdate", Recorder.Log);
    }

    [Fact]
    public void Unknown_scene_logs_and_finishes_at_once()
    {
        using var t = new TestEngine();
        var op = SceneManager.LoadSceneAsync("Nowhere");
        // No frame has run yet: an unknown name completes the operation within the call, so code
        // waiting on isDone does not wait forever.
        Assert.True(op.isDone);
        Assert.True(Debug.HistoryContains("Nowhere"));
    }

    [Fact]
    public void Scene_objects_wake_after_the_builder_and_by_build_index()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        SceneRegistry.Register("Zero", s =>
        {
            var r = new GameObject("x").AddComponent<Recorder>();
            // Set after AddComponent on purpose. If Awake ran inside AddComponent, the first entry
            // would carry the recorder's default label "r" instead of "built".
            r.Label = "built";
        });
        SceneManager.LoadScene(0);
        t.Frames(2);
        Assert.Equal("built.Awake", Recorder.Log[0]);
        Assert.Contains("built.Start", Recorder.Log);
    }

    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void A_builder_that_throws_leaves_nothing_awake_logs_one_line_and_is_reported(LoadSceneMode mode)
    {
        // A fresh folder for each run keeps the two theory cases from reading each other's log.
        string dir = Path.Combine(Path.GetTempPath(), "mv-scenefail-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner using block ends the engine before the log file is read below.
            using (var t = new TestEngine(new EngineOptions { DataPath = dir, LogToFile = true }))
            {
                Recorder.Log.Clear();
                SceneRegistry.Register("Base", _ => new GameObject("base"));
                SceneRegistry.Register("Broken", _ =>
                {
                    new GameObject("half").AddComponent<Recorder>().Label = "half";
                    var kept = new GameObject("kept");
                    kept.AddComponent<Recorder>().Label = "kept";
                    // Takes "kept" out of the scene before the throw, so it outlives the failed
                    // build, while "half" goes down with the scene.
                    SceneObject.DontDestroyOnLoad(kept);
                    throw new InvalidOperationException("no road\nunder the start");
                });
                var failed = new List<(string, string)>();
                var loaded = new List<string>();
                SceneManager.sceneFailed += (name, ex) => failed.Add((name, ex.Message));
                SceneManager.sceneLoaded += (s, _) => loaded.Add(s.name);
                SceneManager.LoadScene("Base");
                t.Frames(1);
                // Drops what the Base load logged, so that the single-line check below sees only
                // the failed load.
                Debug.ClearHistory();

                var op = SceneManager.LoadSceneAsync("Broken", mode);
                t.Frames(2);

                Assert.True(op.isDone);
                Assert.Equal(new[] { ("Broken", "no road\nunder the start") }, failed);
                Assert.Equal(new[] { "Base" }, loaded);
                Assert.False(SceneManager.IsLoaded("Broken"));
                Assert.Null(GameObject.Find("half"));
                Assert.DoesNotContain("half.Awake", Recorder.Log);
                Assert.Contains("kept.Awake", Recorder.Log); // kept objects are not the scene's
                // A single load has already given up Base when its builder throws, and Base does
                // not come back; an additive load leaves it in place.
                Assert.Equal(mode == LoadSceneMode.Additive, SceneManager.IsLoaded("Base"));
                var line = Assert.Single(Debug.History, h => h.type >= LogType.Warning);
                // The line break in the exception message becomes a space here, so the report
                // stays on one line. The sceneFailed handler above gets the message unchanged.
                Assert.Equal("Scene 'Broken' could not be built: InvalidOperationException: no road under the start", line.text);
                // The failure must not stop the engine: an object made afterwards still starts.
                new GameObject("after").AddComponent<Recorder>().Label = "after";
                t.Frames(1);
                Assert.Contains("after.Start", Recorder.Log);
            }
            string log = File.ReadAllText(Path.Combine(dir, "log.txt"));
            Assert.Contains("at Motorvale.Engine.Tests", log); // the stack, for the developer
        }
        finally
        {
            // An exception thrown from a finally block would replace the test's own failure. A
            // folder that was never created also ends here, since DirectoryNotFoundException is an
            // IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

[Collection("Engine")]
public class TimeTests
{
    /// <summary>
    /// Each routine sets its flag after its last yield, so a flag that is still false means the
    /// wait has not ended or was stopped.
    /// </summary>
    private sealed class Waiter : Component
    {
        public bool Scaled, Realtime, Until, Nested;
        public bool Flag;

        public IEnumerator WaitScaled() { yield return new WaitForSeconds(1f); Scaled = true; }
        public IEnumerator WaitReal() { yield return new WaitForSecondsRealtime(1f); Realtime = true; }
        public IEnumerator WaitFlag() { yield return new WaitUntil(() => Flag); Until = true; }
        /// <summary>
        /// Waits in two ways: on a routine started with StartCoroutine, then on a bare IEnumerator
        /// that the engine must run itself. Running it also sets Scaled, through WaitScaled.
        /// </summary>
        public IEnumerator Outer() { yield return StartCoroutine(WaitScaled()); yield return Inner(); Nested = true; }
        private IEnumerator Inner() { yield return null; }
    }

    [Fact]
    public void Time_scale_zero_freezes_fixed_steps_and_scaled_waits_but_not_realtime_waits()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        go.AddComponent<Recorder>();
        w.StartCoroutine(w.WaitScaled());
        w.StartCoroutine(w.WaitReal());
        Time.timeScale = 0f;
        // Only the real-time wait of 1 s can end in these frames, because scaled time stands
        // still.
        t.Frames(60, 0.05f); // 3 s of real time
        Assert.False(w.Scaled);
        Assert.True(w.Realtime);
        Assert.DoesNotContain("r.FixedUpdate", Recorder.Log);
        Time.timeScale = 1f;
        // 25 frames of 0.05 s give 1.25 s of scaled time, enough for the 1 s wait that has been
        // frozen until now.
        t.Frames(25, 0.05f);
        Assert.True(w.Scaled);
        Assert.Contains("r.FixedUpdate", Recorder.Log);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator()
    {
        using var t = new TestEngine();
        Recorder.Log.Clear();
        new GameObject("r").AddComponent<Recorder>();
        t.Frames(10, 0.05f); // 0.5 s -> 25 steps of 0.02
        // A frame of 0.05 s holds two and a half steps, so frames alternate between 2 and 3 as the
        // remainder carries over. Dropping the remainder would give only 20.
        Assert.Equal(25, Recorder.Log.Count(l => l == "r.FixedUpdate"));
    }

    [Fact]
    public void Wait_until_nested_routines_and_stop_when_deactivated()
    {
        using var t = new TestEngine();
        var go = new GameObject("w");
        var w = go.AddComponent<Waiter>();
        w.StartCoroutine(w.WaitFlag());
        w.StartCoroutine(w.Outer());
        t.Frames(5);
        Assert.False(w.Until);
        w.Flag = true;
        t.Frames(1);
        Assert.True(w.Until);
        t.Frames(60, 0.05f);
        Assert.True(w.Nested);

        // Outer has already set this flag through WaitScaled, so it must be reset before the next
        // wait is judged.
        w.Scaled = false;
        w.StartCoroutine(w.WaitScaled());
        // Off and on again with no frame between: the routine has to stop in the call itself, as
        // no frame ever sees the object inactive. The 2 s that follow would otherwise complete the
        // 1 s wait.
        go.SetActive(false);
        go.SetActive(true);
        t.Frames(40, 0.05f);
        Assert.False(w.Scaled); // deactivation stopped it
    }

    /// <summary>
    /// The methods are reached by name through the strings given to Invoke and InvokeRepeating, so
    /// a rename here must be made there too.
    /// </summary>
    private sealed class Caller : Component
    {
        public int Once, Repeats;
        private void Hello() => Once++;
        private void Tick() => Repeats++;
    }

    [Fact]
    public void Invoke_repeating_and_cancel_run_on_scaled_time()
    {
        using var t = new TestEngine();
        var c = new GameObject("c").AddComponent<Caller>();
        c.Invoke("Hello", 0.5f);
        c.InvokeRepeating("Tick", 0.1f, 0.2f);
        Assert.True(c.IsInvoking("Tick"));
        t.Frames(10, 0.05f); // 0.5 s
        // Ten frames bring the time to 0.5 s, exactly when this call is due, so a call due at the
        // current time must already run.
        Assert.Equal(1, c.Once);
        Assert.Equal(3, c.Repeats); // at 0.1, 0.3, 0.5
        Time.timeScale = 0;
        t.Frames(20, 0.05f);
        Assert.Equal(3, c.Repeats);
        Time.timeScale = 1;
        c.CancelInvoke("Tick");
        t.Frames(20, 0.05f);
        Assert.Equal(3, c.Repeats);
        // Without a name it asks about any pending call: Hello has run and Tick was cancelled, so
        // none is left.
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Main_thread_posts_run_at_the_start_of_the_next_frame()
    {
        using var t = new TestEngine();
        int ran = 0;
        // The posted action stores the id of the thread that runs it, which tells later whether
        // the main thread did. Join makes sure the post is queued before the check for 0.
        var th = new Thread(() => MainThread.Post(() => ran = Environment.CurrentManagedThreadId));
        th.Start();
        th.Join();
        Assert.Equal(0, ran);
        t.Frames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}

[Collection("Engine")]
public class ScriptedInputTests
{
    [Fact]
    public void Steps_at_the_same_time_keep_their_order()
    {
        using var t = new TestEngine();
        double now = 0;
        // The script reads its clock through this lambda, so assigning now is all it takes to move
        // time.
        var input = new ScriptedInput(null, () => now);
        var order = new List<string>();
        input.At(1, s => { s.KeyDown(KeyCode.A); order.Add("down"); });
        input.At(1, s => { s.KeyUp(KeyCode.A); order.Add("up"); });
        input.At(0.5, _ => order.Add("early"));
        // An unstable sort can leave a short list in order by chance; with 23 steps in all, 22 of
        // them at time 1, swapped equals are likelier to show.
        for (int i = 0; i < 20; i++) input.At(1, _ => order.Add("same"));
        now = 2;
        // The clock has passed every step, so one poll plays them all. "early" was added third but
        // is due at 0.5 and comes first.
        input.Poll(new InputFrame());
        Assert.Equal(new[] { "early", "down", "up" }, order.Take(3));
        // Down then up leaves the key released; the reverse order would leave it held.
        Assert.False(input.IsKeyHeld(KeyCode.A));
    }
}
