/*
 * Checks loading scenes in parts, one part a frame behind a curtain object, against loading the
 * same scenes at once. World registers a menu, a three-part town and a one-part lesson, loads the
 * menu and clears the log, so each test starts from the same state. The tests then request loads,
 * run frames and compare Recorder.Log, scene snapshots and the returned operation. Town is an
 * iterator whose yields mark where the engine may pause, and it can be told to throw at a given
 * part.
 */
using System.Collections;
using System.Numerics;
using Motorvale.Engine;

namespace Motorvale.Engine.Tests.Core;

[Collection("Engine")]
public class SceneStepsTests
{
    /// <summary>A menu with a recorder and a curtain (the loading screen), a town built in three parts and a lesson
    /// built in one; <paramref name="breakAt"/> makes that part of the town throw.</summary>
    static TestEngine World(int breakAt = 0)
    {
        var t = new TestEngine();
        t.Engine.LoadStepBudgetSeconds = 0; // one part a frame
        Recorder.Log.Clear();
        SceneRegistry.Register("Menu", _ =>
        {
            Make("menu", Vector3.Zero);
            Make("curtain", Vector3.Zero);
        });
        // Parts count from 1, so the default breakAt of 0 matches none and the town builds whole.
        SceneRegistry.RegisterSteps("Town", _ => Town(breakAt));
        SceneRegistry.Register("Lesson", _ => Make("l1", new Vector3(0, 0, 5)));
        SceneManager.LoadScene("Menu");
        t.Frames(2);
        // Removes the menu's own load and first frames, so the tests see only what their loads
        // cause.
        Recorder.Log.Clear();
        return t;
    }

    static IEnumerable Town(int breakAt)
    {
        for (int part = 1; part <= 3; part++)
        {
            // An iterator's body runs only as it is enumerated, so this throws during the build,
            // not when Town is called. With breakAt 3, t1 and t2 already exist by then.
            if (part == breakAt) throw new InvalidOperationException("a broken part");
            var go = Make("t" + part, new Vector3(part, 0, 0));
            new GameObject("child" + part).transform.SetParent(go.transform, false);
            yield return null;
        }
    }

    static GameObject Make(string label, Vector3 at)
    {
        var go = new GameObject(label);
        go.transform.position = at;
        go.AddComponent<Recorder>().Label = label;
        return go;
    }

    /// <summary>
    /// Order matters: the town replaces the menu, then the lesson is added to the town.
    /// </summary>
    static readonly (string, LoadSceneMode)[] Scenes = { ("Town", LoadSceneMode.Single), ("Lesson", LoadSceneMode.Additive) };

    /// <summary>
    /// Tells scenes apart by first letter: t1 to t3 and l1 stay, menu and curtain drop out. A new
    /// menu label starting with t or l would slip through.
    /// </summary>
    static List<string> OfNewScenes(IEnumerable<string> log) => log.Where(l => l.StartsWith('t') || l.StartsWith('l')).ToList();

    [Fact]
    public void A_load_in_steps_builds_a_part_a_frame_behind_its_curtain_with_nothing_running_and_ends_as_the_load_at_once()
    {
        List<string> atOnceLog, atOnceScene;
        using (var t = World())
        {
            foreach (var (name, mode) in Scenes) SceneManager.LoadScene(name, mode);
            // The load comes at the end of the first frame, so the new objects then run for two.
            // The stepped run below also gives them two frames once it is done, which makes the
            // logs comparable.
            t.Frames(3);
            atOnceLog = OfNewScenes(Recorder.Log);
            atOnceScene = SceneSnapshot.Take();
        }

        using (var t = World())
        {
            var curtain = GameObject.Find("curtain");
            var op = SceneManager.LoadScenesInSteps(curtain, Scenes);
            t.Frames(1); // the frame that asks: it runs as any other, and the first part is made at its end
            Assert.False(SceneManager.IsLoaded("Menu"));
            // Entries up to here belong to the frame that asked, in which the menu still ran; the
            // later checks skip them.
            int asked = Recorder.Log.Count;
            int buildFrames = 0;
            var progress = new List<float> { op.progress };
            // The cap keeps a load that never finishes from hanging the test.
            while (!op.isDone && buildFrames < 100)
            {
                // The curtain stays up, nothing of the game runs, the new objects sleep until the end.
                Assert.False(curtain.IsDestroyed);
                Assert.True(SceneManager.isLoadingInSteps);
                Assert.DoesNotContain(Recorder.Log.Skip(asked), l => l.EndsWith(".Update") || l.EndsWith(".FixedUpdate") || l.EndsWith(".LateUpdate"));
                t.Frames(1);
                buildFrames++;
                progress.Add(op.progress);
            }
            Assert.True(op.isDone);
            Assert.Null(op.error);
            Assert.True(buildFrames >= 5, $"{buildFrames} build frames");
            Assert.True(curtain.IsDestroyed);
            Assert.Contains("curtain.OnDestroy", Recorder.Log);
            Assert.DoesNotContain("curtain.Update", Recorder.Log.Skip(asked));
            // The list equals its sorted self only if progress never fell from one frame to the
            // next.
            Assert.Equal(progress.OrderBy(p => p), progress);
            Assert.Equal(1f, progress[^1]);

            t.Frames(2);
            Assert.False(SceneManager.isLoadingInSteps);
            Assert.Equal(atOnceLog, OfNewScenes(Recorder.Log));
            Assert.Equal(atOnceScene, SceneSnapshot.Take());
            Assert.Equal("Town", SceneManager.GetActiveScene().name);
        }
    }

    [Fact]
    public void A_scene_registered_in_parts_loaded_at_once_is_built_whole_at_the_end_of_the_frame()
    {
        using var t = World();
        SceneManager.LoadScene("Town");
        t.Frames(1);
        Assert.True(SceneManager.IsLoaded("Town"));
        // Only roots are listed, so the child of each part does not appear.
        Assert.Equal(new[] { "t1", "t2", "t3" }, SceneManager.GetActiveScene().GetRootGameObjects().Select(g => g.name));
        // Each object gets Awake and OnEnable before the next one wakes. No Start appears, since
        // no frame has run after the load.
        Assert.Equal(new[] { "t1.Awake", "t1.OnEnable", "t2.Awake", "t2.OnEnable", "t3.Awake", "t3.OnEnable" },
            OfNewScenes(Recorder.Log));
    }

    /// <summary>
    /// Part 1 fails before anything is made; part 3 fails with two finished parts to take down
    /// again.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_part_that_throws_takes_its_scene_down_reports_it_and_leaves_out_the_scenes_after_it(int breakAt)
    {
        using var t = World(breakAt);
        var failed = new List<string>();
        SceneManager.sceneFailed += (name, _) => failed.Add(name);
        var curtain = GameObject.Find("curtain");
        var op = SceneManager.LoadScenesInSteps(curtain, Scenes);
        for (int i = 0; i < 50 && !op.isDone; i++) t.Frames(1);

        Assert.True(op.isDone);
        Assert.Contains("Town", op.error);
        Assert.Equal(new[] { "Town" }, failed);
        Assert.False(SceneManager.IsLoaded("Town"));
        Assert.False(SceneManager.IsLoaded("Lesson"));
        Assert.Null(GameObject.Find("t1"));
        // What was made never woke, and the curtain went.
        Assert.Empty(OfNewScenes(Recorder.Log));
        Assert.True(curtain.IsDestroyed);
        t.Frames(2);
        Assert.False(SceneManager.isLoadingInSteps);
    }

    [Fact]
    public void A_second_load_in_steps_while_one_is_under_way_is_refused_and_the_first_goes_on()
    {
        using var t = World();
        var first = SceneManager.LoadScenesInSteps(GameObject.Find("curtain"), Scenes);
        // One frame for the request and one into the build, so the first load is under way but not
        // finished.
        t.Frames(2);
        var second = SceneManager.LoadScenesInSteps(null, ("Menu", LoadSceneMode.Single));
        // The refusal comes within the call: done at once, with an error, and no frame needed. Had
        // it been accepted, Menu would be loaded at the end.
        Assert.True(second.isDone);
        Assert.NotNull(second.error);
        for (int i = 0; i < 50 && !first.isDone; i++) t.Frames(1);
        Assert.Null(first.error);
        Assert.True(SceneManager.IsLoaded("Lesson"));
        Assert.False(SceneManager.IsLoaded("Menu"));
    }
}
