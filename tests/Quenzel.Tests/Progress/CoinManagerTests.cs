using Quenzel.Engine;
using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel.Tests.Progress;

public sealed class CoinManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenzel-coins-" + Guid.NewGuid().ToString("N"));
    private readonly List<int> _raised = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Record(int balance) => _raised.Add(balance);

    private App App => _host!.App;

    /// <summary>What reached the disk: a fresh store on the same folder, as after a crash.</summary>
    private int OnDisk => new SettingsStore(_dir, _ => { }).GetInt(CoinManager.CoinsKey, int.MinValue);

    /// <summary>A launch on the data folder of earlier launches, with its coin owner through its first frame.</summary>
    private CoinManager Launch(int initialCoins)
    {
        _host?.Dispose();
        _host = new HeadlessHost(_dir);
        // The listeners belong to the app they subscribed in.
        CoinManager.CoinsUpdated += Record;
        App.SetService<ISettingsStore>(new SettingsStore(_dir, App.Log.Info));
        Assert.Null(CoinManager.Instance); // the last launch's owner is not this one's
        var coins = NewOwner(initialCoins);
        _host.Step();
        return coins;
    }

    private CoinManager NewOwner(int initialCoins)
    {
        var go = App.CreateObject("CoinManager");
        var c = go.AddComponent<CoinManager>();
        c.initialCoins = initialCoins;
        return c;
    }

    [Fact]
    public void A_first_launch_shows_the_initial_coins_and_every_change_is_saved_and_announced()
    {
        var coins = Launch(initialCoins: 40);
        Assert.Equal(40, coins.Coins);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Empty(_raised);

        coins.AddCoins(5);
        Assert.Equal(45, coins.Coins);
        Assert.Equal(new[] { 45 }, _raised);
        Assert.Equal(45, OnDisk); // saved at once, not left for a later save

        var later = Launch(initialCoins: 999);
        Assert.Equal(45, later.Coins);
    }

    [Theory]
    [InlineData(40, 5, 45, 0)]   // all of it: exactly nothing left
    [InlineData(40, 0, 15, 25)]
    [InlineData(0, 0, 5, -5)]    // the caller checks the balance; the wallet does not
    [InlineData(10, -4, -3, 9)]  // negative amounts go the other way
    public void Adding_and_removing_change_the_balance_by_the_amount(int initial, int add, int remove, int left)
    {
        var coins = Launch(initial);
        coins.AddCoins(add);
        coins.RemoveCoins(remove);

        Assert.Equal(left, coins.Coins);
        Assert.Equal(new[] { initial + add, left }, _raised);
        Assert.Equal(left, OnDisk);
    }

    [Fact]
    public void A_second_coin_owner_removes_itself_and_the_first_survives_scene_loads()
    {
        var coins = Launch(initialCoins: 40);
        coins.AddCoins(10);
        App.RegisterScene("next", app => app.CreateObject("CoinManager").AddComponent<CoinManager>().initialCoins = 7);

        var second = NewOwner(7);
        Assert.True(second.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);

        App.LoadScene("next");
        _host!.Step();
        Assert.False(coins.IsDestroyed);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Equal(50, coins.Coins);
        Assert.Single(App.Scene.Roots, r => r.GetComponent<CoinManager>() != null);
    }

    [Fact]
    public void Reset_reloads_the_stored_balance()
    {
        var coins = Launch(initialCoins: 40);
        App.Service<ISettingsStore>().SetInt(CoinManager.CoinsKey, 123);
        Assert.Equal(40, coins.Coins);
        coins.Reset();
        Assert.Equal(123, coins.Coins);
    }
}
