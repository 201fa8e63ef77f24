using System.Diagnostics;
using Quenzel.Desktop;
using Quenzel.Platform;
using Quenzel.Tests.Platform;

namespace Quenzel.Tests.Desktop;

/// <summary>What a start settles before it opens anything: one game per data folder, and paths that can be written.</summary>
public sealed class StartChecksTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>Every entry of the folder with its size and time, to show that nothing was touched.</summary>
    private string[] Listing() => Directory.GetFileSystemEntries(_folder.Path, "*", SearchOption.AllDirectories)
        .Select(p => $"{p} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p):O}").Order().ToArray();

    private static (int? Code, string Error, DataFolderLock? Lock) Prepare(HostOptions options, string dataDirectory)
    {
        var error = new StringWriter();
        int? code = StartChecks.Prepare(options, dataDirectory, error, out DataFolderLock? held);
        return (code, error.ToString(), held);
    }

    [Fact]
    public void A_second_start_on_a_folder_in_use_refuses_in_one_line_and_changes_nothing()
    {
        var (first, _, firstLock) = Prepare(new HostOptions(), _folder.Path);
        Assert.Null(first);
        File.WriteAllText(_folder.File(SettingsStore.DefaultFileName), "{\"ints\":{\"curr_level\":11}}");
        string[] before = Listing();

        var (second, error, secondLock) = Prepare(new HostOptions { ScreenshotPath = _folder.File("shot.png") }, _folder.Path);

        Assert.Equal(StartChecks.AlreadyRunning, second);
        Assert.Null(secondLock);
        Assert.Equal(DataFolderLock.HeldMessage(_folder.Path) + Environment.NewLine, error);
        Assert.Equal(before, Listing());

        // Once the first game has gone, the folder is free again.
        firstLock!.Dispose();
        var (third, _, thirdLock) = Prepare(new HostOptions(), _folder.Path);
        Assert.Null(third);
        thirdLock!.Dispose();
    }

    [Fact]
    public void The_lock_is_shared_with_other_processes_and_goes_when_its_holder_is_killed()
    {
        if (!OperatingSystem.IsLinux()) return; // flock(1) stands in for another game here
        string lockFile = _folder.File(DataFolderLock.FileName);
        File.WriteAllText(lockFile, "");
        using var other = Process.Start(new ProcessStartInfo("flock", ["--exclusive", lockFile, "sleep", "60"]) { RedirectStandardError = true })!;
        try
        {
            // flock takes it at once; wait until it does.
            DataFolderLock? early = null;
            Assert.True(SpinWait.SpinUntil(() =>
            {
                early = DataFolderLock.TryAcquire(_folder.Path, out bool held, out _);
                if (early != null) { early.Dispose(); early = null; return false; }
                return held;
            }, TimeSpan.FromSeconds(10)), "the other process never took the lock");
        }
        finally { other.Kill(entireProcessTree: true); other.WaitForExit(); }

        // A killed holder leaves no stale lock: the system drops it as the process goes.
        DataFolderLock? mine = null;
        string? problem = null;
        Assert.True(SpinWait.SpinUntil(() => (mine = DataFolderLock.TryAcquire(_folder.Path, out _, out problem)) != null,
            TimeSpan.FromSeconds(5)), "the lock outlived its holder");
        Assert.Null(problem);
        mine!.Dispose();
    }

    public static TheoryData<string, string, string> UnusablePaths() => new()
    {
        { "screenshot under a file", "--screenshot", "file/shot.png" },
        { "screenshot into a folder", "--screenshot", "folder" },
        { "data folder under a file", "--data-dir", "file/data" },
    };

    [Theory]
    [MemberData(nameof(UnusablePaths))]
    public void An_unusable_path_exits_2_with_one_line_that_names_the_option(string _, string option, string relative)
    {
        File.WriteAllText(_folder.File("file"), "");
        Directory.CreateDirectory(_folder.File("folder"));
        string path = Path.Combine(_folder.Path, relative);
        var options = option == "--screenshot"
            ? new HostOptions { ScreenshotPath = path, DataDirectory = _folder.File("data") }
            : new HostOptions { DataDirectory = path };

        var (code, error, held) = Prepare(options, Path.GetFullPath(options.DataDirectory!));

        Assert.Equal(StartChecks.BadUsage, code);
        Assert.Null(held);
        string line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"quenzel: option '{option}' cannot", line);
        Assert.Contains(relative.Split('/')[0], line);
        // A refused screenshot leaves the data folder free for the next start.
        if (option == "--screenshot") Assert.Null(Prepare(new HostOptions(), _folder.File("data")).Code);
    }

    [Theory]
    [InlineData(540, 960, 1280, 1024, 540, 960)]      // fits: as asked
    [InlineData(8000, 8000, 1280, 1024, 1024, 1024)]  // shape kept, within the screen
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]
    [InlineData(3000, 1000, 1920, 1080, 1920, 640)]
    [InlineData(8000, 8000, 0, 0, 8000, 8000)]        // no monitor reports a size: nothing to go by
    public void The_window_is_capped_at_the_largest_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        (int, int)[] monitors = mw == 0 ? [(0, 0)] : [(800, 600), (mw, mh)];
        Assert.Equal((ew, eh), WindowCap.Fit(w, h, monitors));
    }
}
