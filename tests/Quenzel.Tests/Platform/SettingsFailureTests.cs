using System.Text;
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

/// <summary>A disk that fails: reads that error, saves that cannot be written, bytes that are not a settings file.</summary>
public sealed class SettingsFailureTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File(SettingsStore.DefaultFileName);

    /// <summary>A settings file as an earlier session left it, level 7.</summary>
    private byte[] SeedFile()
    {
        var earlier = new SettingsStore(_folder.Path, _ => { });
        earlier.SetInt("curr_level", 7);
        earlier.Save();
        _log.Clear();
        return File.ReadAllBytes(SettingsPath);
    }

    private static IOException DeviceError() => new("Input/output error");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_cannot_be_read_is_left_untouched_and_the_session_saves_nothing(bool background)
    {
        byte[] before = SeedFile();
        DateTime written = File.GetLastWriteTimeUtc(SettingsPath);
        int opens = 0;

        var store = new SettingsStore(_folder.Path, _log.Add, SettingsStore.DefaultFileName, background, openTemp: null,
            openRead: _ => { opens++; throw DeviceError(); });

        Assert.Equal(SettingsStore.ReadAttempts, opens);
        Assert.False(store.CanSave);
        Assert.Equal(1, store.GetInt("curr_level", 1)); // plays from defaults
        // The session goes on in memory and never writes over the file it could not read.
        store.SetInt("curr_level", 2);
        store.Save();
        store.Commit();
        store.Dispose();
        Assert.Equal(2, store.GetInt("curr_level", 1));
        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(SettingsPath));
        Assert.Equal([SettingsPath], Directory.GetFiles(_folder.Path));
        Assert.Contains("cannot read", Assert.Single(_log));
        // The player hears of it once.
        string? notice = store.TakeNotice();
        Assert.StartsWith(SettingsStore.NoticePrefix, notice);
        Assert.Contains("cannot be read", notice);
        Assert.Null(store.TakeNotice());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(SettingsStore.ReadAttempts - 1, true)]
    [InlineData(SettingsStore.ReadAttempts, false)]
    public void A_read_error_that_clears_within_the_retries_loads_the_file(int failures, bool loads)
    {
        SeedFile();
        int opens = 0;
        var store = new SettingsStore(_folder.Path, _log.Add, SettingsStore.DefaultFileName, false, openTemp: null,
            openRead: path => ++opens <= failures ? throw DeviceError() : File.OpenRead(path));

        Assert.Equal(loads, store.CanSave);
        Assert.Equal(loads ? 7 : 1, store.GetInt("curr_level", 1));
        Assert.Equal(loads ? 0 : 1, _log.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_full_disk_keeps_the_old_file_tells_once_and_the_save_succeeds_once_there_is_room(bool background)
    {
        byte[] before = SeedFile();
        bool full = true;
        var store = new SettingsStore(_folder.Path, _log.Add, SettingsStore.DefaultFileName, background,
            openTemp: path => full ? new FullDiskStream(path, room: 16) : new FileStream(path, FileMode.Create));
        store.SaveRetryDelay = TimeSpan.FromMilliseconds(20);
        Assert.Equal(7, store.GetInt("curr_level"));

        for (int level = 8; level <= 10; level++)
        {
            store.SetInt("curr_level", level);
            store.Save();
            store.Flush();
        }

        Assert.Equal(before, File.ReadAllBytes(SettingsPath));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Contains("No space left on device", store.Problem);
        Assert.Contains("could not save", Assert.Single(_log)); // three failures, one line
        Assert.Equal(SettingsStore.NoticePrefix + "No space left on device", store.TakeNotice());
        Assert.Null(store.TakeNotice());
        Assert.Equal(10, store.GetInt("curr_level")); // the game keeps playing with its values

        full = false;
        if (background)
        {
            // Nobody saves again: the writer tries the waiting snapshot once the delay is over,
            // and the frames (a commit each) hear how it went.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                store.Commit();
                return store.Problem == null;
            }, TimeSpan.FromSeconds(5)));
        }
        else store.Save();

        Assert.Equal(10, ReadLevel());
        Assert.Null(store.Problem);
        Assert.Contains("saved again", _log[^1]);
        store.Dispose();
    }

    [Fact]
    public void Saves_leave_the_frame_one_snapshot_a_frame_and_only_the_latest_waits_for_a_slow_disk()
    {
        using var gate = new ManualResetEventSlim(false);
        int opens = 0;
        var store = new SettingsStore(_folder.Path, _log.Add, SettingsStore.DefaultFileName, writeInBackground: true,
            openTemp: path =>
            {
                // The first write hangs on the disk until the test lets it go.
                if (Interlocked.Increment(ref opens) == 1) Assert.True(gate.Wait(TimeSpan.FromSeconds(10)));
                return new FileStream(path, FileMode.Create);
            });

        // Six frames, each with several saves, while the disk holds the first write.
        for (int frame = 1; frame <= 6; frame++)
        {
            store.SetInt("coins", frame);
            store.Save();
            store.SetInt("level", frame);
            store.Save();
            long start = Environment.TickCount64;
            store.Commit();
            // A commit that waited would sit out the held write (10 s); a busy machine's pauses stay well below 5 s.
            Assert.True(Environment.TickCount64 - start < 5000, "a commit waited for the disk");
            if (frame == 1) Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref opens) == 1, TimeSpan.FromSeconds(5)));
        }
        gate.Set();
        store.Dispose();

        Assert.Equal(2, opens); // the held write, then the newest snapshot; frames 2 to 5 were superseded
        var reread = new SettingsStore(_folder.Path, _ => { });
        Assert.Equal(6, reread.GetInt("coins"));
        Assert.Equal(6, reread.GetInt("level"));
        Assert.Empty(_log);
    }

    /// <summary>A file stream that keeps a copy of everything written through it.</summary>
    private sealed class RecordingStream(FileStream inner, System.Collections.Concurrent.ConcurrentQueue<byte[]> writes) : Stream
    {
        private readonly MemoryStream _copy = new();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() => inner.Flush(flushToDisk: true);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer) { _copy.Write(buffer); inner.Write(buffer); }
        protected override void Dispose(bool disposing)
        {
            if (disposing) { writes.Enqueue(_copy.ToArray()); inner.Dispose(); }
            base.Dispose(disposing);
        }
    }

    private static int Coins(byte[] file)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(file);
        return doc.RootElement.GetProperty("ints").GetProperty("coins").GetInt32();
    }

    [Fact]
    public void The_writer_writes_each_snapshot_as_it_was_taken_while_later_frames_fill_the_kept_buffers()
    {
        using var gate = new ManualResetEventSlim(false);
        var writes = new System.Collections.Concurrent.ConcurrentQueue<byte[]>();
        int opens = 0;
        var store = new SettingsStore(_folder.Path, _log.Add, SettingsStore.DefaultFileName, writeInBackground: true,
            openTemp: path =>
            {
                if (Interlocked.Increment(ref opens) == 1) Assert.True(gate.Wait(TimeSpan.FromSeconds(10)));
                return new RecordingStream(new FileStream(path, FileMode.Create), writes);
            });
        // The first snapshot is held on its way to the disk while five frames save after it.
        for (int frame = 1; frame <= 6; frame++)
        {
            store.SetInt("coins", frame);
            store.Save();
            store.Commit();
            if (frame == 1) Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref opens) == 1, TimeSpan.FromSeconds(5)));
        }
        gate.Set();
        store.WaitForWrites(TimeSpan.FromSeconds(10));
        Assert.Equal([1, 6], writes.Select(Coins));

        // Then a save a frame, each written before the next: every file is whole and says its
        // frame's number, and once the buffers are made the hand-off allocates nothing.
        var committing = new List<long>();
        for (int frame = 7; frame <= 30; frame++)
        {
            store.SetInt("coins", frame);
            store.Save();
            long at = GC.GetAllocatedBytesForCurrentThread();
            store.Commit();
            committing.Add(GC.GetAllocatedBytesForCurrentThread() - at);
            store.WaitForWrites(TimeSpan.FromSeconds(10));
        }
        store.Dispose();
        Assert.Equal(Enumerable.Range(7, 24), writes.Skip(2).Select(Coins));
        Assert.All(committing.Skip(3), b => Assert.Equal(0, b));
        Assert.Equal(30, new SettingsStore(_folder.Path, _ => { }).GetInt("coins"));
        Assert.Empty(_log);
    }

    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "invalid UTF-8 in a text", Bytes("{\"strings\":{\"a\":\"", 0xFF, 0xFE, "\"}}") },
        { "invalid UTF-8 in a key", Bytes("{\"ints\":{\"", 0xC3, 0x28, "\":1}}") },
        { "a lone continuation byte", Bytes("{\"ints\":{\"curr_level\":3}", 0x80, "}") },
        { "nested far too deep", Encoding.ASCII.GetBytes("{\"ints\":" + new string('[', 200) + new string(']', 200) + "}") },
        { "larger than any settings file", Encoding.ASCII.GetBytes("{\"ints\":{\"curr_level\":3}}" + new string(' ', 1 << 20)) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_of_bad_bytes_is_moved_aside_and_the_store_starts_from_defaults(string _, byte[] content)
    {
        File.WriteAllBytes(SettingsPath, content);

        var store = new SettingsStore(_folder.Path, _log.Add);

        Assert.True(store.CanSave);
        Assert.False(store.HasKey("curr_level"));
        Assert.False(File.Exists(SettingsPath));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, SettingsStore.DefaultFileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Single(_log);
        store.SetInt("curr_level", 2);
        store.Save();
        Assert.Equal(2, ReadLevel());
    }

    /// <summary>The level in the file as it is on disk now (read directly: a second store would clean up the writer's temp file).</summary>
    private int ReadLevel()
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
            return doc.RootElement.GetProperty("ints").GetProperty("curr_level").GetInt32();
        }
        catch (IOException) { return -1; }
    }

    internal static byte[] Bytes(params object[] parts)
    {
        var bytes = new List<byte>();
        foreach (object part in parts)
        {
            if (part is string text) bytes.AddRange(Encoding.UTF8.GetBytes(text));
            else bytes.Add(Convert.ToByte(part));
        }
        return [.. bytes];
    }
}

/// <summary>A file on a disk with only <c>room</c> bytes free: the write after that fails the way a full disk does.</summary>
internal sealed class FullDiskStream(string path, int room) : Stream
{
    private readonly FileStream _file = new(path, FileMode.Create);
    private int _left = room;

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        int fits = Math.Min(buffer.Length, _left);
        _file.Write(buffer[..fits]);
        _left -= fits;
        if (fits < buffer.Length) throw new IOException($"No space left on device : '{_file.Name}'");
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
    public override void Flush() => _file.Flush();
    protected override void Dispose(bool disposing)
    {
        if (disposing) _file.Dispose();
        base.Dispose(disposing);
    }

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _file.Length;
    public override long Position { get => _file.Position; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
