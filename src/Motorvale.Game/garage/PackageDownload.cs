using System.Security.Cryptography;

namespace Motorvale.Game.Garage;

/// <summary>Why a package did not install, as the garage tells the player (a text key) and the log records it.</summary>
public sealed record PackageFailure(string TextKey, string Detail)
{
    public const string ServerError = "Garage.Download.ServerError";
    public const string CutShort = "Garage.Download.CutShort";
    public const string Damaged = "Garage.Download.Damaged";
    public const string TooLarge = "Garage.Download.TooLarge";
    public const string Stalled = "Garage.Download.Stalled";
    public const string BadList = "Garage.Download.BadList";
    public const string NoList = "Garage.Download.NoList";
    public const string NotSaved = "Garage.Download.NotSaved";
    public const string Cancelled = "Garage.Download.Cancelled";
    public const string Unusable = "Garage.Download.Unusable";

    public override string ToString() => TextKey + ": " + Detail;
}

/// <summary>
/// One package download, run on a worker thread: the body streams into a temporary file in the packages folder while
/// its size and SHA-256 are checked against the manifest; only a complete body with status 200, the manifest's size
/// and hash, and within the size cap is renamed into place. Anything else deletes the temporary file and leaves the
/// stored file, if any, as it was. The main thread polls <see cref="Received"/>, <see cref="Total"/> and
/// <see cref="Finished"/>.
/// </summary>
public sealed class PackageDownload
{
    readonly CancellationTokenSource _cancel = new();
    long _received;
    string _cancelReason;

    public PackageEntry Entry { get; }
    public long Total => Entry.Size;
    public long Received => Interlocked.Read(ref _received);
    public bool Finished => Task.IsCompleted;
    /// <summary>Null after a good install; why it failed otherwise.</summary>
    public PackageFailure Failure { get; private set; }
    public Task Task { get; private set; }

    PackageDownload(PackageEntry entry) => Entry = entry;

    /// <summary>Starts fetching <paramref name="entry"/> from <paramref name="url"/> into its file of the packages folder.</summary>
    public static PackageDownload Start(PackageEntry entry, string url, HttpClientBase client, long cap)
    {
        var d = new PackageDownload(entry);
        d.Task = Task.Run(() => d.RunAsync(url, client, cap));
        return d;
    }

    /// <summary>Stops the download; it ends with <paramref name="failure"/> (its temporary file deleted).</summary>
    public void Cancel(PackageFailure failure)
    {
        Volatile.Write(ref _cancelReason, failure.TextKey + "\n" + failure.Detail);
        _cancel.Cancel();
    }

    async Task RunAsync(string url, HttpClientBase client, long cap)
    {
        string final = PackageFolder.PathOf(Entry.Name);
        if (final == null) { Failure = new PackageFailure(PackageFailure.BadList, "not a plain file name: " + Entry.Name); return; }
        if (Entry.Size > cap) { Failure = new PackageFailure(PackageFailure.TooLarge, $"{Entry.Name}: {Entry.Size} bytes, the cap is {cap}"); return; }
        string temp = null;
        try
        {
            temp = PackageFolder.TempPathFor(Entry.Name);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            HttpResult result;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
            await using (var hashing = new HashingStream(file, sha, n => Interlocked.Add(ref _received, n)))
            {
                // The manifest's size is the cap: a body that runs past it is not our package.
                result = await client.GetToStreamAsync(url, hashing, Entry.Size, null, _cancel.Token).ConfigureAwait(false);
                await file.FlushAsync().ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }
            Failure = Check(result, sha.GetHashAndReset());
            if (Failure != null) return;
            File.Move(temp, final, overwrite: true);
            temp = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = new PackageFailure(PackageFailure.NotSaved, Entry.Name + ": " + e.Message);
        }
        finally
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    PackageFailure Check(HttpResult r, byte[] hash)
    {
        string reason = Volatile.Read(ref _cancelReason);
        if (reason != null)
        {
            var parts = reason.Split('\n', 2);
            return new PackageFailure(parts[0], parts[1]);
        }
        string name = Entry.Name;
        if (!r.Ok)
        {
            string error = r.Error ?? "failed";
            if (r.Status is not (0 or 200)) return new PackageFailure(PackageFailure.ServerError, $"{name}: HTTP {r.Status}");
            if (error.Contains("too large")) return new PackageFailure(PackageFailure.TooLarge, $"{name}: longer than the {Entry.Size} bytes the list gives");
            if (error.Contains("cut short")) return new PackageFailure(PackageFailure.CutShort, $"{name}: {error} after {Received} of {Entry.Size} bytes");
            return new PackageFailure(PackageFailure.ServerError, $"{name}: {error}");
        }
        if (Received != Entry.Size) return new PackageFailure(PackageFailure.CutShort, $"{name}: {Received} of {Entry.Size} bytes");
        string hex = Convert.ToHexStringLower(hash);
        if (hex != Entry.Sha256) return new PackageFailure(PackageFailure.Damaged, $"{name}: SHA-256 {hex}, the list gives {Entry.Sha256}");
        return null;
    }

    /// <summary>Passes writes through to the file while hashing them and counting the bytes.</summary>
    sealed class HashingStream : Stream
    {
        readonly Stream _inner;
        readonly IncrementalHash _hash;
        readonly Action<int> _counted;

        public HashingStream(Stream inner, IncrementalHash hash, Action<int> counted) { _inner = inner; _hash = hash; _counted = counted; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => _inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            _inner.Write(buffer);
            _counted(buffer.Length);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancel = default)
        {
            _hash.AppendData(buffer.Span);
            await _inner.WriteAsync(buffer, cancel).ConfigureAwait(false);
            _counted(buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancel) =>
            WriteAsync(buffer.AsMemory(offset, count), cancel).AsTask();

        protected override void Dispose(bool disposing) { }
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
