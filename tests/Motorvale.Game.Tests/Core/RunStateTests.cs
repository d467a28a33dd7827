/*
 * Uses reflection over the engine and game assemblies to find static resets and compare them with
 * the registry, then checks the registry in action. One test arms a reset that throws, and another
 * dirties several statics during a short headless session and reads them after it is disposed. A
 * type registers itself from a static field initialiser, so it is unknown to the registry until
 * its class constructor has run.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Motorvale.Engine;

namespace Motorvale.Game.Tests.Core;

/// <summary>The one registry of run-wide static state: every holder is on it once touched, no reset hides under
/// another name, and a finished session leaves nothing for the next one.</summary>
[Collection("Game")]
public sealed class RunStateTests
{
    static readonly Assembly[] Assemblies = { typeof(Engine.Engine).Assembly, typeof(GameHost).Assembly };

    /// <summary>
    /// Restricted to methods a type declares itself, so a subclass is not counted as a holder for
    /// its base's reset.
    /// </summary>
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static IEnumerable<Type> AllTypes() => Assemblies.SelectMany(a => a.GetTypes());

    /// <summary>The types that declare the reset, generic ones closed over every argument the assemblies use.</summary>
    static IEnumerable<Type> Holders()
    {
        foreach (var t in AllTypes().Where(t => t.GetMethod(RunState.ResetMethodName, Statics, Type.EmptyTypes) != null))
        {
            // An open generic type has no statics to initialise, so its closed forms are collected
            // from the base chains of the other types. Two subclasses can share one closed base,
            // so callers must remove duplicates.
            if (!t.IsGenericTypeDefinition) { yield return t; continue; }
            foreach (var sub in AllTypes())
                for (var b = sub.BaseType; b != null; b = b.BaseType)
                    if (b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == t) yield return b;
        }
    }

    [Fact]
    public void Every_type_with_a_static_reset_is_registered_once_it_is_touched()
    {
        var holders = Holders().Distinct().ToList();
        // Guards against a scan that finds next to nothing and would let the test pass without
        // checking anything.
        Assert.True(holders.Count > 50, $"only {holders.Count} holders found");
        var missing = new List<string>();
        foreach (var t in holders)
        {
            // Runs the static initialisers, and with them the registration, for types no test has
            // used yet. It does nothing for a type already initialised.
            RuntimeHelpers.RunClassConstructor(t.TypeHandle);
            if (!RunState.IsRegistered(t)) missing.Add(t.FullName);
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("ResetForTests")]
    [InlineData("ResetStatics")]
    [InlineData("ResetAllForTests")]
    [InlineData("ResetEvents")]
    [InlineData("Reset")]
    [InlineData("ResetAll")]
    public void No_static_reset_is_left_under_an_old_name(string name)
    {
        // RunState is left out because it has a ResetAll of its own. Only parameterless static
        // methods returning void count as resets.
        var found = AllTypes()
            .Where(t => t != typeof(RunState))
            .Where(t => t.GetMethod(name, Statics, Type.EmptyTypes) is { ReturnType: var r } && r == typeof(void))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(found);
    }

    /// <summary>Holds one reset that fails the first time it is armed.</summary>
    static class FailingOnce
    {
        public static bool Armed;
        public static int Value;
        static readonly RunState.Entry RunStateEntry = RunState.Register(ResetRunState);
        /// <summary>
        /// Value is cleared before the throw to prove the reset ran, and Armed is cleared too so
        /// that later resets in the same process do not fail.
        /// </summary>
        static void ResetRunState()
        {
            Value = 0;
            if (!Armed) return;
            Armed = false;
            throw new InvalidOperationException("broken reset");
        }
    }

    [Fact]
    public void A_reset_that_throws_does_not_keep_the_others_from_running()
    {
        FailingOnce.Value = 5;
        FailingOnce.Armed = true;
        // A second holder's state, which must be cleared despite the exception; the exception
        // itself must turn up in the log.
        GameData.levelWon = true;
        RunState.ResetAll();
        Assert.Equal(0, FailingOnce.Value);
        Assert.False(FailingOnce.Armed);
        Assert.False(GameData.levelWon);
        Assert.True(Debug.HistoryContains("broken reset"));
    }

    [Fact]
    public void A_headless_session_leaves_no_static_state_behind()
    {
        string dir = Path.Combine(Path.GetTempPath(), "mv-runstate-" + Guid.NewGuid().ToString("N"));
        try
        {
            var session = GameHost.Boot(new HostOptions { Headless = true, Frames = 3, DataDir = dir, Offline = true });
            session.Engine.Run();
            // Leaves a changed value in several separate holders, including a replaced delegate,
            // for the disposal to undo.
            GameManager.levelEnd = true;
            VyxGameConstants.levelNo = "Level_9_9";
            MenuScenes.LevelExists = _ => false;
            GameData.reasonToLose = "crashed";
            // Shows that frames really ran, so the zero expected after disposal means something.
            Assert.True(Time.frameCount > 0);
            session.Dispose();

            Assert.False(GameManager.levelEnd);
            Assert.Equal("", VyxGameConstants.levelNo);
            Assert.True(MenuScenes.LevelExists("Level_1_1"));
            Assert.Null(GameData.reasonToLose);
            Assert.Equal(0, Time.frameCount);
            Assert.False(Application.isPlaying);
        }
        finally
        {
            // A file still in use must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
