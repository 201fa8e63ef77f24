/*
 * Exercises the shop through a played game: each shop test builds a PlayFixture, opens the window
 * from the main menu and then acts mostly by clicking controls and running simulated time. Results
 * are read back from the window and from the shared CoinManager and Stats instances, which belong
 * to the running game, so a fixture must exist before they are touched. Two tests start a second
 * fixture on the same data directory to see what outlasts the first. The pager tests at the end
 * need no game and use a small hand-built scene on a HeadlessHost.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Engine.UI;
using Quenzel.Platform;
using Quenzel.Progress;
using Quenzel.Scenes;
using Quenzel.Tests.Support;
using Quenzel.Ui;

namespace Quenzel.Tests.Ui;

/// <summary>The shop, opened from the main menu and used through its controls as a player would.</summary>
public sealed class ShopTests
{
    private static GameOptions Dev => new() { Ads = AdMode.Development };

    /// <summary>
    /// Expects a fixture standing at the main menu. The click raises the loading panel at once
    /// while the window stays hidden; the panel is gone after 1.5 seconds, but the window gets a
    /// little longer to appear, hence the RunUntil. One more frame then passes before the caller
    /// uses the controls.
    /// </summary>
    private static wndShop Open(PlayFixture f)
    {
        var ui = f.Ui;
        f.Click(f.Button(ui.m_mainMenu!, "Shop"));
        Assert.True(UIProc.LoadingPanel!.ActiveSelf);
        Assert.False(ui.m_wndShop!.IsVisible);
        f.Run(1.5);
        Assert.False(UIProc.LoadingPanel.ActiveSelf);
        Assert.True(f.RunUntil(() => ui.m_wndShop.IsVisible, 0.1));
        f.G.Host.Step();
        return ui.m_wndShop;
    }

    /// <summary>Turns the pager to item <paramref name="index"/> with its arrow control and lets it settle.</summary>
    private static UIButton Page(PlayFixture f, wndShop shop, int index)
    {
        // The clicks count from item 0, so the pager must be there on entry: index 5 means five
        // clicks on Next. The page check after settling stops a test from clicking the wrong card.
        var next = f.Button(shop, "Next");
        for (int i = 0; i < index; i++) f.Click(next);
        f.Run(1.5);
        Assert.Equal(index, shop.m_pager!.CurrentPage);
        return f.Button(shop, "Item" + index);
    }

    private static void SetCoins(int coins)
    {
        // Sets the balance by removing the difference, so a higher target relies on a negative
        // amount adding coins: from 100 to 150 it removes -50.
        var wallet = CoinManager.Instance!;
        wallet.RemoveCoins(wallet.Coins - coins);
    }

    /// <summary>
    /// The balance is set relative to the price: 150 spare ends at 150 after buying, while -1 is a
    /// single coin short and must stay at price - 1. Skin 0 is expected in both cases because
    /// buying alone does not select.
    /// </summary>
    [Theory]
    [InlineData(150, true)]
    [InlineData(-1, false)]
    public void Buying_takes_the_price_only_with_enough_coins_and_leaves_the_skin_in_use(int spare, bool buys)
    {
        using var f = new PlayFixture(options: Dev);
        var shop = Open(f);
        int price = shop.PriceTag[5];
        SetCoins(price + spare);
        f.Click(Page(f, shop, 5));
        Assert.Equal(buys ? spare : price + spare, CoinManager.Instance!.Coins);
        Assert.Equal(!buys, shop.IsPriceShown(5));
        Assert.Equal(buys, shop.IsTagShown(5));
        Assert.Equal(buys, shop.CongoMenu!.ActiveSelf);
        Assert.Equal(0, Stats.Instance.skin);
    }

    /// <summary>
    /// Two frame rates show that the delay is measured in seconds and not in frames. The control
    /// must be hidden 2.9 seconds after the purchase and shown by 3.05.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(240)]
    public void The_no_thanks_control_comes_three_seconds_after_each_panel(int fps)
    {
        using var f = new PlayFixture(options: Dev);
        var shop = Open(f);
        SetCoins(2000);
        f.G.Host.FrameSeconds = 1.0 / fps;
        foreach (int item in new[] { 1, 2 })
        {
            f.Click(Page(f, shop, item));
            Assert.True(shop.CongoMenu!.ActiveSelf);
            f.Run(2.9);
            Assert.False(shop.NoThamksPanel!.ActiveSelf); // no routine left over from an earlier panel
            f.Run(0.15);
            Assert.True(shop.NoThamksPanel.ActiveSelf);
            f.Click(f.Button(shop, "NoThanks"));
            f.Run(1.6);
            Assert.False(shop.CongoMenu.ActiveSelf);
            // Page counts from item 0, so the pager has to be back there before the next round.
            // After item 2 a single Prev is not enough; setting the scroll position to 0 and
            // letting it settle covers both rounds.
            f.Click(f.Button(shop, "Prev"));
            f.Run(1.5);
            shop.m_pager!.Scroll_pos = 0;
            f.Run(3);
        }
        // Two rounds, two requests. The total is compared without a reading taken beforehand, so
        // it relies on the count starting at zero.
        Assert.Equal(2, Quenzel.Ads.MediationPackage.InterstitialRequests);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(13)] // beyond the first twelve items
    public void A_bought_and_selected_skin_survives_a_kill_and_a_restart(int item)
    {
        // A new directory name for each run keeps runs apart; both fixtures get the same one, so
        // the second loads what the first wrote.
        string dir = Path.Combine(Path.GetTempPath(), "quenzel-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new PlayFixture(options: Dev, dataDirectory: dir);
            var shop = Open(first);
            SetCoins(1000);
            var card = Page(first, shop, item);
            first.Click(card); // buy
            int left = CoinManager.Instance!.Coins;
            // Hides the panel directly, so the card can be clicked again without waiting three
            // seconds for the no-thanks control.
            shop.CongoMenu!.SetActive(false);
            first.Click(card); // select
            Assert.Equal(item, Stats.Instance.skin);
            // The frames of the clicks have handed their saves to the writer; a kill once it has
            // written them keeps the purchase.
            ((SettingsStore)first.App.Service<ISettingsStore>()).WaitForWrites(TimeSpan.FromSeconds(5));
            // Killed here: no quit, no save beyond what was written at once.
            using var again = new PlayFixture(options: Dev, dataDirectory: dir);
            var shop2 = Open(again);
            Assert.Equal(left, CoinManager.Instance!.Coins);
            Assert.Equal(item, Stats.Instance.skin);
            Assert.Equal("skin_" + BallContent.SkinName(item).ToLowerInvariant(), again.Ball.GetComponentInChildren<Quenzel.Fx.BallSkin>()!.Name);
            Assert.False(shop2.IsPriceShown(item));
            Assert.Equal("Use", shop2.TagLabel(item));
            Assert.Equal("Buy", shop2.TagLabel(0));
            // With 5000 coins the item would be affordable, so an unchanged balance can only mean
            // that nothing was sold.
            SetCoins(5000);
            shop2.UnlockItem(item); // owned: selects, never sells again
            Assert.Equal(5000, CoinManager.Instance!.Coins);
            first.Dispose();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Ownership is written straight into the stats, so UpdateButton has to refresh both cards
    /// before UnlockItem treats them as owned. Selecting 7 must also turn the label of 3 back, as
    /// one item at a time reads "Use".
    /// </summary>
    [Fact]
    public void Selecting_three_then_seven_leaves_three_reading_buy()
    {
        using var f = new PlayFixture(options: Dev);
        var shop = Open(f);
        Stats.Instance.SetParam("shop_item_unlocked_3", 1);
        Stats.Instance.SetParam("shop_item_unlocked_7", 1);
        shop.UpdateButton(3);
        shop.UpdateButton(7);
        shop.UnlockItem(3);
        shop.UnlockItem(7);
        Assert.Equal("Buy", shop.TagLabel(3));
        Assert.Equal("Use", shop.TagLabel(7));
        Assert.Equal(7, Stats.Instance.GetParamInt("StoreLastIndexValue"));
        // onClickItem selects an earned skin and leaves one at 0.6 alone.
        Stats.Instance.bestScores = 120; // 120 / 200 of skin 1
        shop.onClickItem(1);
        Assert.Equal(7, Stats.Instance.skin);
    }

    [Fact]
    public void A_purchase_record_is_on_disk_at_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quenzel-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new PlayFixture(options: Dev, dataDirectory: dir);
            // Unlike the restart test, nothing waits for the writer here: the record must be
            // readable as soon as this call returns.
            Open(first).IsPurchased(9);
            // Killed here; the next launch finds item 9 bought.
            using var again = new PlayFixture(options: Dev, dataDirectory: dir);
            var shop = Open(again);
            Assert.False(shop.IsPriceShown(9));
            Assert.True(shop.IsTagShown(9));
            first.Dispose();
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(true, 15)]
    [InlineData(false, 0)]
    public void The_coin_tab_video_pays_fifteen_when_watched_to_the_end_and_waits_for_a_ready_video(bool watch, int paid)
    {
        // A full fill rate, no failures and a fixed seed make the video arrive predictably, within
        // the 4 seconds allowed below. Watching runs 3.3 seconds, just past the 3 second video;
        // the other case closes it after two frames and earns nothing.
        using var f = new PlayFixture(options: new GameOptions
        {
            Ads = AdMode.Simulated,
            AdSimulator = new AdSimulatorSettings { FillRate = 1, LoadFailureRate = 0, DisplayFailureRate = 0, LatencyMin = 0.2, LatencyMax = 0.4, RewardedSeconds = 3, Seed = 3 },
        });
        var shop = Open(f);
        f.Click(f.Button(shop, "CoinTab"));
        Assert.True(shop.CoinMenu!.ActiveSelf);
        Assert.False(shop.BallMenu!.ActiveSelf);
        var video = shop.m_btnVideo!;
        Assert.True(f.RunUntil(() => video.Interactable, 4));
        int coins = CoinManager.Instance!.Coins;
        f.Click(video);
        f.G.Host.Step();
        Assert.False(video.Interactable); // one at a time
        if (watch) f.Run(3.3);
        else
        {
            f.G.Host.Step(2);
            f.Click(f.App.Scene.FindComponent<AdScreen>()!.CloseButton!);
            f.Run(0.2);
        }
        Assert.Null(Quenzel.Ads.AdState.Of(f.App).Simulator!.Current);
        Assert.Equal(coins + paid, CoinManager.Instance.Coins);
        Assert.Equal((coins + paid).ToString(), shop.m_txtBalance!.Text);
    }

    // ---- the pager, on a row of pages of its own ----------------------------------------

    private static (HeadlessHost Host, Swipe_menu Pager, UIScrollbar Bar) Pager(int pages)
    {
        // Builds canvas, view, row and pages, and adds the pager only once its pages exist and
        // before the first frame. The pager is given the object that holds the scrollbar, not the
        // component. The caller must dispose the host.
        var host = new HeadlessHost();
        var app = host.App;
        var canvas = app.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var view = app.CreateObject("View", canvas.Transform);
        view.AddComponent<UIRect>().Stretch();
        var bar = view.AddComponent<UIScrollbar>();
        var row = app.CreateObject("Row", view.Transform);
        bar.m_content = row.AddComponent<UIRect>();
        for (int i = 0; i < pages; i++) app.CreateObject("Page" + i, row.Transform).AddComponent<UIRect>();
        var pager = row.AddComponent<Swipe_menu>();
        pager.scrollbar = view;
        host.Step();
        return (host, pager, bar);
    }

    [Fact]
    public void Three_pages_snap_at_thirds_and_ease_to_the_page_released_in()
    {
        var (host, pager, bar) = Pager(3);
        using var _ = host;
        Assert.Equal([0f, 0.5f, 1f], pager.pos);
        // While the pointer is down the pager follows the bar; easing starts on release.
        host.Press(new System.Numerics.Vector2(500, 500));
        bar.Value = 0.3f;
        host.Step();
        Assert.Equal(0.3f, pager.Scroll_pos);
        host.Release();
        float middleBefore = pager.Transform.GetChild(1).LocalScale.X, firstBefore = pager.Transform.GetChild(0).LocalScale.X;
        host.Step();
        // Pages sit at 0, 0.5 and 1, and 0.3 is past the midpoint 0.25, so the target is 0.5. One
        // frame covers a tenth of the gap: 0.3 + 0.2 * 0.1 = 0.32.
        Assert.Equal(0.3f + (0.5f - 0.3f) * 0.1f, bar.Value, 4);
        var middle = pager.Transform.GetChild(1).LocalScale;
        var first = pager.Transform.GetChild(0).LocalScale;
        Assert.Equal(middleBefore + (1f - middleBefore) * 0.1f, middle.X, 4); // a tenth of the way to full size
        Assert.Equal(firstBefore + (0.8f - firstBefore) * 0.1f, first.X, 4); // and to 0.8
        Assert.Equal(0f, first.Z);
        // Each frame leaves nine tenths of the gap, so after 120 more the rest is far below the
        // three decimals compared.
        host.Step(120);
        Assert.Equal(0.5f, bar.Value, 3);
    }

    [Fact]
    public void One_page_never_snaps_or_scales()
    {
        var (host, pager, bar) = Pager(1);
        using var _ = host;
        bar.Value = 0.4f;
        host.Step(10);
        Assert.Equal(0.4f, bar.Value);
        Assert.Equal(1f, pager.Transform.GetChild(0).LocalScale.X);
        // -1 stands for no current page, since a lone page is never snapped to.
        Assert.Equal(-1, pager.CurrentPage);
    }
}
