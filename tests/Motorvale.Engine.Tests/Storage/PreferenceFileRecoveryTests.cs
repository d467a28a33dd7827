/*
 * Checks what a preference store does with files it cannot trust or that were not closed properly,
 * and how the static Prefs facade picks its store. Files of a foreign or damaged kind are moved
 * aside and replaced, while single bad rows are only skipped. The crash test starts a separate
 * probe process, kills it while it writes and reads its file back. The tests look at the shared
 * engine log or at Prefs.Store, so both classes belong to the "Engine" collection.
 */
using System.Diagnostics;
using System.Reflection;
using Microsoft.Data.Sqlite;
using Motorvale.Engine;

namespace Motorvale.Engine.Tests.Storage;

// Reads the engine log, which is shared state.
[Collection("Engine")]
public class PreferenceFileRecoveryTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    static void Sql(string path, string sql)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled one
        // could keep it open while the store tries to move it.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Each entry pairs a label with an action that creates the file at the given path. They range
    /// from bytes that are no database at all to a prefs table with the expected columns but ruined
    /// contents.
    /// </summary>
    public static TheoryData<string, Action<string>> NotOurFiles => new()
    {
        { "text garbage", p => File.WriteAllText(p, "this is not a database, just some words\n" + new string('x', 5000)) },
        { "random bytes", p => File.WriteAllBytes(p, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 + 7)).ToArray()) },
        { "another program's database", p => Sql(p, "CREATE TABLE users(id INTEGER PRIMARY KEY, name TEXT); INSERT INTO users VALUES(1, 'x');") },
        { "a prefs table of another shape", p => Sql(p, "CREATE TABLE prefs(name TEXT, number INTEGER); INSERT INTO prefs VALUES('coinbalance', 5);") },
        { "a damaged database", p =>
            {
                // The DELETE journal mode keeps all data in the main file, where the loop below
                // can reach it. 2000 rows of 200 characters fill about 400 kB, far more than the
                // first page.
                Sql(p, "PRAGMA journal_mode=DELETE; CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value);" +
                       "WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i+1 FROM n WHERE i < 2000) " +
                       "INSERT INTO prefs SELECT 'key' || i, 'string', printf('%.200c', 'v') FROM n;");
                var bytes = File.ReadAllBytes(p);
                // The first 4096 bytes stay intact, so the header still reads as a database and
                // the damage shows only further in.
                for (int i = 4096; i < bytes.Length; i += 3) bytes[i] = 0xA5; // every page after the first
                File.WriteAllBytes(p, bytes);
            } },
    };

    [Theory]
    [MemberData(nameof(NotOurFiles))]
    public void A_file_that_is_not_ours_is_moved_aside_and_the_store_starts_empty(string _, Action<string> make)
    {
        string path = _dir.File("prefs.db");
        make(path);
        // Taken before the store touches the path, to prove later that the moved file is the same
        // byte for byte.
        byte[] original = File.ReadAllBytes(path);

        using (var store = PreferenceStore.OpenFile(path))
        {
            Assert.Contains(Debug.History, h => h.type == LogType.Warning && h.text.Contains(path) && h.text.Contains("moved it to"));
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);
            // One of the cases holds a coinbalance of 5; getting the default 42 shows that nothing
            // was carried over from the rejected file.
            Assert.Equal(42, store.GetInt("coinbalance", 42));
            store.SetInt("coinbalance", 7);
        }

        var aside = Directory.GetFiles(_dir.Path, "prefs.db.*.bad");
        Assert.Single(aside);
        Assert.Equal(original, File.ReadAllBytes(aside[0])); // the old file is kept untouched
        using (var store = PreferenceStore.OpenFile(path))
            Assert.Equal(7, store.GetInt("coinbalance"));
        // Still one file: the reopening did not mistake the store's own new file for a foreign
        // one.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db.*.bad")); // our new file is accepted
    }

    [Fact]
    public void Two_bad_files_in_the_same_second_both_stay_kept()
    {
        string path = _dir.File("prefs.db");
        File.WriteAllText(path, "first garbage file, long enough to be read as a header......................");
        PreferenceStore.OpenFile(path).Dispose();
        // The first open left a fresh store here; it makes way for the second bad file.
        File.Delete(path);
        File.WriteAllText(path, "second garbage file, long enough to be read as a header.....................");
        PreferenceStore.OpenFile(path).Dispose();
        // Compares sorted contents rather than file names, so the test does not depend on how the
        // kept files are named beyond the pattern.
        var aside = Directory.GetFiles(_dir.Path, "prefs.db.*.bad").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(2, aside.Length);
        Assert.StartsWith("first", aside[0]);
        Assert.StartsWith("second", aside[1]);
    }

    /// <summary>
    /// SQLite treats a file of zero bytes as a valid empty database, so it must be filled in place
    /// and not moved aside.
    /// </summary>
    [Fact]
    public void An_empty_file_is_used_as_a_new_store()
    {
        string path = _dir.File("prefs.db");
        File.WriteAllBytes(path, Array.Empty<byte>());
        using (var store = PreferenceStore.OpenFile(path))
            store.SetString("a", "b");
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.bad"));
        using (var store = PreferenceStore.OpenFile(path))
            Assert.Equal("b", store.GetString("a"));
    }

    [Fact]
    public void Unreadable_rows_are_skipped_and_the_rest_kept()
    {
        string path = _dir.File("prefs.db");
        // Opening and closing once creates the prefs table that the raw inserts need.
        PreferenceStore.OpenFile(path).Dispose();
        // Seven rows, of which five must be skipped: an unknown kind, text in an int, a number
        // above the int limit of 2147483647, an unclosed array and texts in an int array. The
        // float array stays, because JSON has no NaN number and the text "NaN" stands for it.
        Sql(path,
            "INSERT INTO prefs VALUES('good', 'int', 5);" +
            "INSERT INTO prefs VALUES('unknown kind', 'decimal', 5);" +
            "INSERT INTO prefs VALUES('int as text', 'int', 'five');" +
            "INSERT INTO prefs VALUES('too big', 'int', 99999999999);" +
            "INSERT INTO prefs VALUES('broken array', 'int[]', '[1, 2');" +
            "INSERT INTO prefs VALUES('array of texts', 'int[]', '[\"a\"]');" +
            "INSERT INTO prefs VALUES('floats', 'float[]', '[1.5, \"NaN\"]');");
        using var store = PreferenceStore.OpenFile(path);
        Assert.True(Debug.HistoryContains($"skipped 5 unreadable entries in '{path}'"));
        Assert.Equal(new[] { "floats", "good" }, store.Keys.Order().ToArray());
        Assert.Equal(5, store.GetInt("good"));
        // A skipped row behaves like a missing key, so the caller's default comes back.
        Assert.Equal(-1, store.GetInt("int as text", -1));
        Assert.Equal(new[] { 1.5f, float.NaN }, store.GetFloatArray("floats"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.bad"));
    }

    /// <summary>
    /// Reads the probe's path from the metadata of the test assembly. Single throws when the entry
    /// is missing or present twice.
    /// </summary>
    static string ProbePath() =>
        typeof(PreferenceFileRecoveryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsProbePath").Value;

    [Fact]
    public void Writes_of_a_killed_process_are_all_there()
    {
        string probe = ProbePath();
        Assert.True(File.Exists(probe), "probe not built: " + probe);
        string path = _dir.File("prefs.db");
        const int count = 40;

        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the probe runs
        // on the same host; without it, dotnet is looked up on the PATH.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(probe);
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add(count.ToString());

        int lastTick = 0;
        using (var child = Process.Start(psi))
        {
            try
            {
                // Read in the background, so a child that writes many errors does not block on a
                // full pipe while this side waits for its standard output.
                var errors = child.StandardError.ReadToEndAsync();
                // The child prints "ready" first and then one counter value per line. Null means
                // that it ended without printing anything.
                string line = child.StandardOutput.ReadLine();
                if (line != "ready")
                {
                    child.WaitForExit(5000);
                    Assert.Fail($"probe said '{line}', stderr: {(errors.IsCompleted ? errors.Result : "")}");
                }
                // Let it write its counter for a while, then kill it in the middle of that.
                while (lastTick < 200 && (line = child.StandardOutput.ReadLine()) != null)
                    lastTick = int.Parse(line);
            }
            finally
            {
                // Kill gives the child no chance to close its store, and the wait makes sure it
                // has let go of the file before it is opened below. In the finally block, it also
                // stops the child after a failed assertion.
                child.Kill();
                child.WaitForExit();
            }
        }
        // Fails when the output ended early, since the child would then have stopped by itself
        // instead of being killed while writing.
        Assert.Equal(200, lastTick);
        // SQLite removes the write-ahead log when the last connection closes cleanly, so its
        // presence proves that the kill came first.
        Assert.True(File.Exists(path + "-wal"), "the killed writer should have left its journal behind");

        using var store = PreferenceStore.OpenFile(path);
        // These formulas must match what the probe writes. For i = 2 they give int_2 = 11, float_2
        // = 0.6 and ints_2 = 2, -2, 4.
        for (int i = 0; i < count; i++)
        {
            Assert.Equal(i * 7 - 3, store.GetInt("int_" + i));
            Assert.Equal(i * 0.25f + 0.1f, store.GetFloat("float_" + i));
            Assert.Equal("text " + i + " é'\"", store.GetString("string_" + i));
            Assert.Equal(new[] { i, -i, i * i }, store.GetIntArray("ints_" + i));
            Assert.Equal(new[] { i * 0.5f, 0.1f }, store.GetFloatArray("floats_" + i));
            Assert.Equal(new[] { i % 2 == 0, true }, store.GetBoolArray("bools_" + i));
            Assert.Equal(new[] { "a" + i, "" }, store.GetStringArray("strings_" + i));
        }
        // The child may have written further values after the last line read here, so a higher
        // tick is fine. A lower one means that a write already reported as done was lost.
        Assert.True(store.GetInt("tick") >= lastTick, $"tick {store.GetInt("tick")} was reported written as {lastTick}");
    }
}

[Collection("Engine")]
public class PrefsFacadeTests : IDisposable
{
    /// <summary>
    /// Prefs.Store is static; clearing it keeps one test's store from reaching the next.
    /// </summary>
    public void Dispose() => Prefs.Store = null;

    [Fact]
    public void Without_a_store_the_facade_uses_a_fresh_in_memory_one()
    {
        Prefs.Store = null;
        Assert.False(Prefs.HasKey("a"));
        Prefs.SetInt("a", 3);
        Assert.Equal(3, Prefs.GetInt("a"));
        Assert.False(Prefs.Store.IsPersistent);
        // Setting null again drops the in-memory store along with its values, so the key is gone
        // on the next use.
        Prefs.Store = null;
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void The_facade_forwards_to_the_store_it_was_given()
    {
        using var store = PreferenceStore.InMemory();
        store.SetFloat("f", 1.5f);
        Prefs.Store = store;
        Assert.Equal(1.5f, Prefs.GetFloat("f"));
        Prefs.SetStringArray("s", new[] { "x" });
        Prefs.SetBoolArray("b", new[] { true });
        Assert.Equal(new[] { "x" }, store.GetStringArray("s"));
        // A missing key gives an array of the requested length, 2, filled with the default value.
        Assert.Equal(new[] { false, false }, Prefs.GetBoolArray("missing", false, 2));
        Prefs.DeleteKey("f");
        Assert.False(store.HasKey("f"));
        Prefs.DeleteAll();
        // Asked of the store itself, to show that the facade changes the given store and keeps no
        // copy of its own.
        Assert.Empty(store.Keys);
    }
}
