using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Tests.Support;
using Quenzel.Ui;

namespace Quenzel.Tests.Platform;

/// <summary>The real game on a data folder that lets it down: it keeps playing, keeps the files it cannot use, and tells the player once.</summary>
public sealed class FailingDiskGameTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsPath => _folder.File(SettingsStore.DefaultFileName);

    /// <summary>Frames until the toast shows something, at most two seconds; what it shows.</summary>
    private static string? NoticeWithin(GameHost game)
    {
        game.Host.RunUntil(() =>
        {
            AwaitWriter(game);
            return ToastOverlay.Instance?.Showing != null;
        }, 2);
        return ToastOverlay.Instance?.Showing;
    }

    /// <summary>
    /// Frames of <paramref name="seconds"/> in all, each after the settings writer has tried what
    /// it was handed: the headless clock runs far ahead of a writer thread on a busy machine.
    /// </summary>
    private static void PlayFor(GameHost game, double seconds)
    {
        for (int i = (int)Math.Ceiling(seconds / game.Host.FrameSeconds); i > 0; i--)
        {
            AwaitWriter(game);
            game.Host.Step();
        }
    }

    /// <summary>Waits until the settings writer has tried every save handed to it so far (a failed one is not retried here).</summary>
    private static void AwaitWriter(GameHost game) =>
        ((SettingsStore)game.App.Service<ISettingsStore>()).WaitForWrites(TimeSpan.FromSeconds(10));

    [Fact]
    public void A_folder_in_place_of_the_settings_file_is_left_alone_and_the_player_is_told_once()
    {
        Directory.CreateDirectory(SettingsPath);
        using var game = new GameHost(dataDirectory: _folder.Path);

        Assert.Equal(SettingsStore.NoticePrefix + "a folder named settings.json is in the way", NoticeWithin(game));

        // Play on: more saves fail, the notice goes after its time and does not come back.
        CoinManager.Instance!.AddCoins(5);
        Stats.Instance.bestScores = 40;
        PlayFor(game, SaveNotice.Seconds + 1);
        Assert.Null(ToastOverlay.Instance!.Showing);
        CoinManager.Instance!.AddCoins(5);
        PlayFor(game, 2);
        Assert.Null(ToastOverlay.Instance!.Showing);
        Assert.Equal(40, Stats.Instance.bestScores); // the session keeps its progress in memory

        game.Dispose();
        Assert.True(Directory.Exists(SettingsPath));
        Assert.Empty(Directory.GetFileSystemEntries(SettingsPath));
        Assert.Empty(Directory.GetFiles(_folder.Path, "settings.json*"));
    }

    [Fact]
    public void A_settings_file_that_gives_a_read_error_is_kept_as_it_is_and_the_session_plays_without_saving()
    {
        if (!OperatingSystem.IsLinux()) return; // the device that fails every read is Linux's
        // Reading a process's memory at offset 0 fails with an I/O error, for root too: a real
        // read error, unlike permissions, which root ignores.
        File.CreateSymbolicLink(SettingsPath, "/proc/self/mem");

        using var game = new GameHost(dataDirectory: _folder.Path);

        string? notice = NoticeWithin(game);
        Assert.StartsWith(SettingsStore.NoticePrefix + "settings.json cannot be read", notice);
        Assert.Equal(1, Stats.Instance.level); // defaults for this session
        Stats.Instance.level = 5;
        CoinManager.Instance!.AddCoins(5);
        game.Host.Step(10);

        game.Dispose();
        Assert.Equal("/proc/self/mem", new FileInfo(SettingsPath).LinkTarget);
        Assert.Equal(["settings.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Where(n => n!.StartsWith("settings.json")));
    }

    [Fact]
    public void Bad_bytes_in_the_config_file_and_in_the_remote_cache_do_not_stop_the_game_from_starting()
    {
        byte[] config = SettingsFailureTests.Bytes("{\"remote_settings_url\": \"http://127.0.0.1:1/", 0xFF, "\"}");
        File.WriteAllBytes(_folder.File(LocalConfig.FileName), config);
        File.WriteAllBytes(_folder.File(RemoteSettings.CacheFileName),
            SettingsFailureTests.Bytes("{\"etag\":null,\"values\":{\"url_instargam\":\"", 0xC3, 0x28, "\"}}"));

        using var game = new GameHost(new GameOptions { RemoteSettingsUrl = $"http://127.0.0.1:{LoopbackServer.FreePort()}/" },
            dataDirectory: _folder.Path);
        game.Host.Step(60);

        Assert.Equal("fallback", Stats.Instance.GetRemoteStr("url_instargam", "fallback"));
        Assert.Equal(config, File.ReadAllBytes(_folder.File(LocalConfig.FileName))); // the player's file, for the player to fix
        Assert.Contains(game.App.Log.Recent, l => l.StartsWith("Config: ignoring", StringComparison.Ordinal));
        Assert.Contains(game.App.Log.Recent, l => l.Contains("unreadable cache"));
    }
}
