/*
 * Checks that a batch of preference writes is kept whole or not at all, and that a store in an
 * unwritable folder still opens, reads and accepts writes in memory. File results are proved by
 * closing one store and opening another on the same path. ReadOnlyFolder supplies the unwritable
 * folder and undoes its change on Dispose, which has to happen before the temporary folder is
 * removed.
 */
using System.Diagnostics;
using Motorvale.Engine;

namespace Motorvale.Engine.Tests.Storage;

/// <summary>A folder the process cannot write to: chmod for other users, a read-only bind mount for root.
/// <see cref="Reason"/> says why it could not be made (the test then skips).</summary>
public sealed class ReadOnlyFolder : IDisposable
{
    readonly string _source;
    /// <summary>
    /// Record which of the two methods succeeded, so that Dispose undoes only that one.
    /// </summary>
    bool _mounted, _chmodded;
    public string Path { get; }
    public string Reason { get; }

    public ReadOnlyFolder(string source)
    {
        _source = source;
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("read-only folders are made the Unix way");
        // Root is not held back by permission bits, so removing the write bit works only for other
        // users.
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(source, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            _chmodded = true;
            Path = source;
            return;
        }
        Path = source + "-ro";
        Directory.CreateDirectory(Path);
        // The bind has to exist before it can be remounted read-only. The source stays writable
        // through its own path; only the "-ro" path refuses writes.
        if (Run("mount", "--bind", source, Path) && Run("mount", "-o", "remount,ro,bind", Path)) _mounted = true;
        else Reason = "cannot make a read-only folder here (no bind mount for root)";
    }

    /// <summary>
    /// Returns true only for exit code 0. A program that cannot be started, or that runs longer
    /// than ten seconds, counts as a failure instead of throwing.
    /// </summary>
    static bool Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (!p.WaitForExit(10_000)) { p.Kill(); return false; }
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public void Dispose()
    {
        // Without the write bit the files inside could not be deleted afterwards.
        if (_chmodded && !OperatingSystem.IsWindows()) File.SetUnixFileMode(_source, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (_mounted) Run("umount", Path);
        // Only the mount point made by the constructor is deleted, never the source. The delete is
        // not recursive, so a folder that is still mounted and holds files is left alone.
        if (Path != _source) try { Directory.Delete(Path); } catch (IOException) { }
    }
}

[Collection("Engine")] // reads the engine log
public class PreferenceBatchTests : IDisposable
{
    readonly TempFolder _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_batch_reaches_the_file_whole_and_a_throwing_one_leaves_file_and_memory_as_they_were()
    {
        string path = _dir.File("prefs.db");
        using (var store = PreferenceStore.OpenFile(path))
        {
            store.SetInt("coins", 10);
            store.Batch(() =>
            {
                store.SetInt("coins", 60);
                store.SetInt("stars", 3);
                store.SetIntArray("list", new[] { 1, 2 });
            });
            // The exception must come out of Batch, and both the overwrite and the delete made
            // before it must be taken back: coins returns to 60, not to 10 or 999.
            Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
            {
                store.SetInt("coins", 999);
                store.DeleteKey("stars");
                throw new InvalidOperationException("half way");
            }));
            Assert.Equal(60, store.GetInt("coins"));
            Assert.Equal(3, store.GetInt("stars"));
        }
        // The first store is closed by now, so these values can only come from the file.
        using var again = PreferenceStore.OpenFile(path);
        Assert.Equal(60, again.GetInt("coins"));
        Assert.Equal(3, again.GetInt("stars"));
        Assert.Equal(new[] { 1, 2 }, again.GetIntArray("list"));
    }

    [Fact]
    public void In_memory_stores_and_nested_batches_just_run_the_writes()
    {
        using var store = PreferenceStore.InMemory();
        store.Batch(() =>
        {
            store.SetInt("a", 1);
            // An inner batch runs as part of the outer one; it must neither fail nor wait.
            store.Batch(() => store.SetInt("b", 2));
        });
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2, store.GetInt("b"));
    }

    [Fact]
    public void A_read_only_folder_still_shows_the_saved_game_and_says_nothing_will_be_kept()
    {
        // Closed before the folder is locked, so the saved values are in the file by then.
        using (var store = PreferenceStore.OpenFile(_dir.File("prefs.db")))
        {
            store.SetInt("coinbalance", 4321);
            store.SetString("CurrentCar", "Ford_Mustang");
        }
        // Declared before the store below, so it is disposed after it: the store lets go of the
        // file before the folder is unmounted or made writable again.
        using var ro = new ReadOnlyFolder(_dir.Path);
        Assert.Null(ro.Reason);
        string path = System.IO.Path.Combine(ro.Path, "prefs.db");
        using var opened = PreferenceStore.OpenFile(path);
        Assert.True(opened.IsReadOnly);
        Assert.False(opened.IsPersistent);
        Assert.Equal(4321, opened.GetInt("coinbalance"));
        Assert.Equal("Ford_Mustang", opened.GetString("CurrentCar"));
        Assert.True(Debug.HistoryContains("nothing will be kept this run"));
        opened.SetInt("coinbalance", 1); // kept in memory only, no error
        opened.Save();
        Assert.Equal(1, opened.GetInt("coinbalance"));
    }
}
