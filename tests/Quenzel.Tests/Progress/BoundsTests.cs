using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Session;
using Quenzel.Tests.Platform;
using Quenzel.Tests.Support;

namespace Quenzel.Tests.Progress;

/// <summary>Stored counters stop at their ends instead of wrapping, and remote values stay within what the game can use.</summary>
public sealed class BoundsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>A data folder an earlier session left with these ints stored.</summary>
    private void Seed(params (string Key, int Value)[] ints)
    {
        var store = new SettingsStore(_folder.Path, _ => { });
        foreach (var (key, value) in ints) store.SetInt(key, value);
        store.Save();
    }

    [Theory]
    [InlineData(int.MaxValue - 3, 5, int.MaxValue)]  // the finish's reward at the top of the wallet
    [InlineData(int.MaxValue, 15, int.MaxValue)]     // a rewarded video on a full wallet
    [InlineData(int.MinValue + 3, -5, int.MinValue)]
    [InlineData(100, 5, 105)]
    public void Coins_saturate_in_the_real_game_and_the_stored_balance_follows(int stored, int added, int expected)
    {
        Seed((CoinManager.CoinsKey, stored));
        using var game = new GameHost(dataDirectory: _folder.Path);
        var coins = CoinManager.Instance!;
        Assert.Equal(stored, coins.Coins);

        coins.AddCoins(added);
        game.Host.Step();

        Assert.Equal(expected, coins.Coins);
        Assert.Equal(expected, game.App.Service<ISettingsStore>().GetInt(CoinManager.CoinsKey));
    }

    [Fact]
    public void Counters_and_the_score_stay_at_the_top_instead_of_wrapping()
    {
        Seed((SkinUnlockSys.PlayTotalKey, int.MaxValue), ("curr_level", 3));
        using var game = new GameHost(dataDirectory: _folder.Path);
        var stats = Stats.Instance;

        Assert.Equal(int.MaxValue, stats.ParamIncInt(SkinUnlockSys.PlayTotalKey));
        Assert.Equal(int.MinValue, stats.ParamIncInt("a_negative_counter", int.MinValue));
        Assert.Equal(int.MinValue, stats.ParamIncInt("a_negative_counter", -1));

        // A brick broken with the run's score at the top leaves it there.
        stats.scores = int.MaxValue;
        Game.Instance.onBrickCrash();
        Assert.Equal(int.MaxValue, stats.scores);
    }

    public static TheoryData<string, int, int> RemoteInts() => new()
    {
        { "ad_interstitial_interval_day_x", -30, 0 },                 // negative pacing
        { "ad_interstitial_interval_day2", int.MaxValue, 86_400 },     // a day's key of its own
        { "ad_banner_show_level", int.MinValue, 1 },                   // −2³¹ levels
        { "inapp_rate_level_android", 0, 1 },
        { "ad_interstitial_show_at_level", -7, -1 },
        { "ad_interstitial_start_at", -1, 0 },
        { "ad_interstitial_start_at", 2_000_000_000, Stats.MaxLevel },
        { "ad_banner_show_level", 12, 12 },                            // in range: as sent
        { "ad_interstitial_show_at_level", -1, -1 },
        { "some_other_key", -5, -5 },                                  // no range: as sent
    };

    [Theory]
    [MemberData(nameof(RemoteInts))]
    public void Remote_ints_are_clamped_to_their_range_when_read_with_one_log_line_per_value(string key, int sent, int read)
    {
        // The cached answer of an earlier launch, read back at this start.
        File.WriteAllText(_folder.File(RemoteSettings.CacheFileName), $"{{\"etag\":null,\"values\":{{\"{key}\":{sent}}}}}");
        using var host = new HeadlessHost(_folder.Path);
        var app = host.App;
        app.SetService<ISettingsStore>(new SettingsStore(_folder.Path, app.Log.Info));
        app.SetService(new RemoteSettings($"http://127.0.0.1:{LoopbackServer.FreePort()}/", _folder.Path, app.Post, app.Log.Info));
        var stats = Stats.Instance;

        Assert.Equal(read, stats.GetRemoteInt(key, 5));
        Assert.Equal(read, stats.GetRemoteInt(key, 5));

        var lines = app.Log.Recent.Where(l => l.Contains($"remote \"{key}\"")).ToList();
        if (read == sent) Assert.Empty(lines);
        else Assert.Equal($"stats: remote \"{key}\" {sent} is outside {Stats.RemoteRange(key)!.Value.Min}..{Stats.RemoteRange(key)!.Value.Max}; using {read}", Assert.Single(lines));
    }
}
