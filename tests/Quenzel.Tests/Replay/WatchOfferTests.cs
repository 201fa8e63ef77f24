using Quenzel.Replay;
using Quenzel.Tests.Support;
using Quenzel.Tower;

namespace Quenzel.Tests.Replay;

/// <summary>The game-over and level-complete windows offer to watch the run just played, where the host can show it.</summary>
public class WatchOfferTests
{
    private static RoadSettings Clear(int length) => new() { length = length, startEmpty = length, fillMain = 0, sectorFill = 0 };

    // No ad network: an interstitial over the window would take the clicks these tests make.
    private static readonly GameOptions NoAds = new() { Ads = Quenzel.Platform.AdMode.None };

    /// <summary>A host's offer as the windows see it: whether there is a run, and how often it was asked for.</summary>
    private sealed class Offer(bool canWatch) : IReplayOffer
    {
        public int Asked;
        public bool CanWatch => canWatch;
        public void Watch() => Asked++;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_window_offers_the_run_only_when_the_host_has_one(bool canWatch)
    {
        using var f = new PlayFixture(Clear(40), options: NoAds);
        var offer = new Offer(canWatch);
        f.App.SetService<IReplayOffer>(offer);
        f.WallUp(0);
        f.Press();
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameOver!.IsVisible, 3.0));
        f.Release();
        f.Run(0.1);

        var watch = f.Button(f.Ui.m_wndGameOver!, "Watch");
        Assert.Equal(canWatch, watch.GameObject.ActiveInHierarchy);
        if (!canWatch) return;
        f.Click(watch);
        Assert.Equal(1, offer.Asked);
    }

    [Fact]
    public void The_first_attempt_ends_before_its_window_opens_so_the_window_already_offers_it()
    {
        using var f = new PlayFixture(Clear(40), options: NoAds);
        var recorder = new RunRecorder(f.App, new GameOptions(), folder: null);
        f.App.SetService<IReplayOffer>(new RecorderOffer(recorder));
        f.Game.Restart(); // the attempt begins under the recorder
        f.WallUp(0);
        for (int i = 0; i < 400 && !f.Ui.m_wndGameOver!.IsVisible; i++)
        {
            if (i == 2) f.Press();
            recorder.BeforeFrame(f.G.Host.FrameSeconds);
            f.G.Host.Step();
            recorder.AfterFrame();
        }
        Assert.True(f.Ui.m_wndGameOver!.IsVisible);
        Assert.True(f.Button(f.Ui.m_wndGameOver, "Watch").GameObject.ActiveInHierarchy);
        Assert.NotNull(recorder.LastRun);
    }

    private sealed class RecorderOffer(RunRecorder recorder) : IReplayOffer
    {
        public bool CanWatch => recorder.HasRun;
        public void Watch() { }
    }

    [Fact]
    public void The_level_complete_window_offers_the_run_and_without_a_host_offer_shows_nothing()
    {
        using var f = new PlayFixture(Clear(4), options: NoAds);
        var offer = new Offer(canWatch: true);
        f.App.SetService<IReplayOffer>(offer);
        f.Press();
        Assert.True(f.RunUntil(() => f.Ui.m_wndGameWin!.IsVisible, 5.0));
        f.Release();
        f.Run(0.1);
        var watch = f.Button(f.Ui.m_wndGameWin!, "Watch");
        Assert.True(watch.GameObject.ActiveInHierarchy);
        f.Click(watch);
        Assert.Equal(1, offer.Asked);

        using var bare = new PlayFixture(Clear(4), options: NoAds); // the headless host offers nothing
        bare.Press();
        Assert.True(bare.RunUntil(() => bare.Ui.m_wndGameWin!.IsVisible, 5.0));
        Assert.False(bare.Button(bare.Ui.m_wndGameWin!, "Watch").GameObject.ActiveInHierarchy);
    }
}
