/*
 * Checks that PreferenceStore gives back what was stored, falls back to defaults, copies arrays
 * and keeps its contents across a reopen. Two tables of delegates, Cases and Mismatches, supply
 * the rows of the theories, so one test body serves many kinds of value. File tests work on a
 * SQLite database inside a TempFolder, and two of them also open it with a plain SqliteConnection,
 * to read the stored row or to hold a lock. A test that reopens a file disposes the first store
 * before it opens the second.
 */
using Microsoft.Data.Sqlite;
using Motorvale.Engine;

namespace Motorvale.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The new GUID gives every instance a name of its own, so tests running at the same time do
    /// not meet in one folder. The class has to be written as System.IO.Path because this property
    /// hides the short name.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mv-prefs-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Builds the path and creates nothing, so OpenFile still starts without a database.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        // A file that is still open can block the delete. The folder then stays behind in the temp
        // directory instead of failing a test that has already passed. Other exception types still
        // get through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

[Collection("Engine")] // one test reads the engine log
public class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test and each theory row, so one row never finds
    /// the prefs.db of another.
    /// </summary>
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    public enum Where { Memory, File, FileReopened }

    // One row per kind: how to write it, how to read it back, and what must come back.
    public record Case(string Name, Action<PreferenceStore> Set, Func<PreferenceStore, object> Get, object Expected)
    {
        /// <summary>
        /// Replaces the text a record generates, which would list the delegates too, so a row shows
        /// up under its short name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Where a getter is given a default, it differs from the expected value, so a lost write
    /// cannot pass unnoticed. "int zero" reads with default 5 and must get 0. NaN can be compared
    /// here because Equals, unlike ==, treats NaN as equal to itself. The last row stores 2.5 and
    /// then 3 under one key: the int reads 3 and the float falls back to -1, so a key holds one
    /// kind at a time.
    /// </summary>
    static readonly Case[] Cases =
    {
        new("int zero", s => s.SetInt("k", 0), s => s.GetInt("k", 5), 0),
        new("int min", s => s.SetInt("k", int.MinValue), s => s.GetInt("k"), int.MinValue),
        new("int max", s => s.SetInt("k", int.MaxValue), s => s.GetInt("k"), int.MaxValue),
        new("float tenth", s => s.SetFloat("k", 0.1f), s => s.GetFloat("k"), 0.1f),
        new("float max", s => s.SetFloat("k", float.MaxValue), s => s.GetFloat("k"), float.MaxValue),
        new("float epsilon", s => s.SetFloat("k", float.Epsilon), s => s.GetFloat("k"), float.Epsilon),
        new("float -infinity", s => s.SetFloat("k", float.NegativeInfinity), s => s.GetFloat("k"), float.NegativeInfinity),
        new("float NaN", s => s.SetFloat("k", float.NaN), s => s.GetFloat("k", 1f), float.NaN),
        new("string empty", s => s.SetString("k", ""), s => s.GetString("k", "def"), ""),
        new("string null is empty", s => s.SetString("k", null), s => s.GetString("k", "def"), ""),
        new("string quotes and unicode", s => s.SetString("k", "it's \"ok\" ñ 車 🚗\n"), s => s.GetString("k"), "it's \"ok\" ñ 車 🚗\n"),
        new("string that looks like SQL", s => s.SetString("k", "x'); DROP TABLE prefs; --"), s => s.GetString("k"), "x'); DROP TABLE prefs; --"),
        new("key that looks like SQL", s => s.SetInt("a' OR '1'='1", 4), s => s.GetInt("a' OR '1'='1"), 4),
        new("empty key", s => s.SetString("", "v"), s => s.GetString(""), "v"),
        new("int array", s => s.SetIntArray("k", new[] { 1, -2, int.MaxValue }), s => s.GetIntArray("k"), new[] { 1, -2, int.MaxValue }),
        new("int array empty", s => s.SetIntArray("k", new int[0]), s => s.GetIntArray("k", 9, 3), new int[0]),
        new("int array null is empty", s => s.SetIntArray("k", null), s => s.GetIntArray("k", 9, 3), new int[0]),
        new("float array", s => s.SetFloatArray("k", new[] { 0.1f, -0f, float.NaN, float.PositiveInfinity, float.MinValue }),
            s => s.GetFloatArray("k"), new[] { 0.1f, -0f, float.NaN, float.PositiveInfinity, float.MinValue }),
        new("bool array", s => s.SetBoolArray("k", new[] { true, false, true }), s => s.GetBoolArray("k"), new[] { true, false, true }),
        new("string array", s => s.SetStringArray("k", new[] { "a,b", "", "\"]", null, "車" }),
            s => s.GetStringArray("k"), new[] { "a,b", "", "\"]", "", "車" }),
        new("kind replaced by a later write", s => { s.SetFloat("k", 2.5f); s.SetInt("k", 3); }, s => (s.GetInt("k"), s.GetFloat("k", -1f)), (3, -1f)),
    };

    public static TheoryData<Case, Where> RoundTrips()
    {
        // Pairs each case with each place: 21 cases times 3 places make 63 rows.
        var data = new TheoryData<Case, Where>();
        foreach (var c in Cases)
            foreach (var w in Enum.GetValues<Where>())
                data.Add(c, w);
        return data;
    }

    /// <summary>
    /// File and FileReopened open the same path, so a second call within a test finds what the
    /// first one wrote.
    /// </summary>
    PreferenceStore Open(Where where) => where == Where.Memory ? PreferenceStore.InMemory() : PreferenceStore.OpenFile(_dir.File("prefs.db"));

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_come_back_as_written(Case c, Where where)
    {
        // Not a using declaration, because the variable is assigned again below and a using
        // variable is read-only.
        var store = Open(where);
        c.Set(store);
        if (where == Where.FileReopened)
        {
            // Save is not called, so the value must have reached the file by the time Dispose
            // returns.
            store.Dispose();
            store = Open(where);
        }
        using (store)
            Assert.Equal(c.Expected, c.Get(store));
    }

    /// <summary>
    /// Without a size a missing or mismatched array reads as empty. With one, the default is
    /// repeated: default 4 and size 2 give { 4, 4 }, whatever the length of the stored array.
    /// </summary>
    public static TheoryData<string, Func<PreferenceStore, object>, object> Mismatches => new()
    {
        // The stored key "f" is a float, "i" an int, "s" a text, "ia" an int array, "ba" a bool array.
        { "int on float", s => s.GetInt("f", 7), 7 },
        { "float on int", s => s.GetFloat("i", 1.5f), 1.5f },
        { "string on int", s => s.GetString("i", "def"), "def" },
        { "int on string", s => s.GetInt("s", -1), -1 },
        { "int on int array", s => s.GetInt("ia", 2), 2 },
        { "int array on int", s => s.GetIntArray("i"), new int[0] },
        { "int array on bool array, sized", s => s.GetIntArray("ba", 4, 2), new[] { 4, 4 } },
        { "bool array on int array", s => s.GetBoolArray("ia", true, 3), new[] { true, true, true } },
        { "float array on int array", s => s.GetFloatArray("ia"), new float[0] },
        { "string array on string", s => s.GetStringArray("s", "x", 2), new[] { "x", "x" } },
        { "missing int", s => s.GetInt("nope", 11), 11 },
        { "missing string, no default", s => s.GetString("nope"), "" },
        { "missing array", s => s.GetIntArray("nope"), new int[0] },
        { "missing array, sized", s => s.GetFloatArray("nope", 0.5f, 3), new[] { 0.5f, 0.5f, 0.5f } },
        { "missing string array, sized", s => s.GetStringArray("nope", "n", 2), new[] { "n", "n" } },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void Reading_another_kind_or_a_missing_key_gives_the_default(string _, Func<PreferenceStore, object> read, object expected)
    {
        using var store = PreferenceStore.OpenFile(_dir.File("prefs.db"));
        store.SetFloat("f", 3.25f);
        store.SetInt("i", 5);
        store.SetString("s", "text");
        store.SetIntArray("ia", new[] { 1, 2 });
        store.SetBoolArray("ba", new[] { true });
        Assert.Equal(expected, read(store));
        Assert.Equal(3.25f, store.GetFloat("f")); // reading with the wrong kind leaves the value alone
    }

    [Fact]
    public void Arrays_are_copied_in_and_out()
    {
        using var store = PreferenceStore.InMemory();
        var written = new[] { 1, 2, 3 };
        store.SetIntArray("a", written);
        // Changes the caller's array after the write, and then the array that was read. If the
        // store shared either of them, a 99 would appear in the last read.
        written[0] = 99;
        var read = store.GetIntArray("a");
        read[1] = 99;
        Assert.Equal(new[] { 1, 2, 3 }, store.GetIntArray("a"));
    }

    [Fact]
    public void Negative_default_size_is_refused()
    {
        using var store = PreferenceStore.InMemory();
        // Key "a" is missing, so the size would be needed to build the default. Assert.Throws
        // wants this exact type, and a bare new bool[-1] would raise OverflowException instead.
        Assert.Throws<ArgumentOutOfRangeException>(() => store.GetBoolArray("a", false, -1));
    }

    /// <summary>
    /// With save false, Dispose alone has to leave the deletes and writes in the file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeleteKey_and_DeleteAll_survive_a_reopen(bool save)
    {
        string path = _dir.File("prefs.db");
        using (var store = PreferenceStore.OpenFile(path))
        {
            store.SetInt("a", 1);
            store.SetString("b", "two");
            store.SetIntArray("c", new[] { 3 });
            store.DeleteKey("b");
            // Deleting a key that was never stored must pass without an exception.
            store.DeleteKey("never-there");
            Assert.True(store.HasKey("a"));
            Assert.False(store.HasKey("b"));
            if (save) store.Save();
        }
        using (var store = PreferenceStore.OpenFile(path))
        {
            // Sorted first, so the test does not depend on the order in which Keys lists them.
            Assert.Equal(new[] { "a", "c" }, store.Keys.Order().ToArray());
            store.DeleteAll();
            Assert.False(store.HasKey("a"));
            // Written after DeleteAll, so the reopened file must hold exactly this key. A delete
            // applied too late would remove it as well.
            store.SetInt("after", 4);
            if (save) store.Save();
        }
        using (var store = PreferenceStore.OpenFile(path))
            Assert.Equal(new[] { "after" }, store.Keys);
    }

    [Fact]
    public void A_file_is_created_with_its_folder_and_uses_the_write_ahead_journal()
    {
        // The folder "deeper" does not exist yet, so OpenFile has to create it.
        string path = System.IO.Path.Combine(_dir.Path, "deeper", "prefs.db");
        using (var store = PreferenceStore.OpenFile(path))
        {
            Assert.True(store.IsPersistent);
            store.SetInt("a", 1);
        }
        // Without pooling, disposing the connection really closes the file. A pooled handle would
        // stay open and could block the removal of the folder.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // SQLite records WAL mode in the database file, so a separate connection can see what the
        // store chose.
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
        cmd.CommandText = "SELECT kind || '=' || value FROM prefs WHERE key = 'a';";
        Assert.Equal("int=1", cmd.ExecuteScalar());
    }

    [Fact]
    public void A_write_that_failed_is_kept_and_written_by_the_next_save()
    {
        string path = _dir.File("prefs.db");
        // The short timeout limits how long the blocked write below waits for the lock.
        using (var store = PreferenceStore.OpenFile(path, busyTimeoutSeconds: 1))
        {
            store.SetInt("before", 1);
            using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                other.Open();
                using var tx = other.BeginTransaction(); // holds the write lock
                using var cmd = other.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO prefs VALUES('other', 'int', 0);";
                cmd.ExecuteNonQuery();

                store.SetInt("locked", 2); // cannot reach the file right now
                Assert.True(Debug.HistoryContains($"could not write to '{path}'"));
                // The value is readable although the file does not have it yet, so the store
                // answers from what it holds itself.
                Assert.Equal(2, store.GetInt("locked"));
                // Frees the lock before Save, which would otherwise run into it again. It also
                // discards the row "other", which the reopened store must not contain.
                tx.Rollback();
            }
            store.Save();
        }
        using (var store = PreferenceStore.OpenFile(path))
        {
            Assert.Equal(1, store.GetInt("before"));
            Assert.Equal(2, store.GetInt("locked"));
            Assert.False(store.HasKey("other"));
        }
    }

    [Fact]
    public void Using_a_disposed_store_throws()
    {
        var store = PreferenceStore.OpenFile(_dir.File("prefs.db"));
        store.Dispose();
        // A second Dispose must do nothing, while reads and writes after it must throw.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
    }
}
