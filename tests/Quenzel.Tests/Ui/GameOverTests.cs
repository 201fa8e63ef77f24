using Quenzel.Ads;
using Quenzel.Platform;
using Quenzel.Tests.Support;
using Quenzel.Ui;

namespace Quenzel.Tests.Ui;

/// <summary>The game-over window and the ad shown as it opens, game over after game over.</summary>
public class GameOverTests
{
    /// <summary>Every load fills and every show shows: each game over has its ad.</summary>
    private static PlayFixture Fixture(int fps)
    {
        var f = new PlayFixture(options: new GameOptions
        {
            Ads = AdMode.Simulated,
            AdSimulator = new AdSimulatorSettings { FillRate = 1, LoadFailureRate = 0, DisplayFailureRate = 0, LatencyMin = 0.2, LatencyMax = 0.4, RewardedSeconds = 2 },
        });
        f.G.Host.FrameSeconds = 1.0 / fps;
        // At 10 frames a second the quality switcher steps the game's quality down in its first
        // seconds, and logs it: the game's answer to a slow machine, not the window's.
        f.App.Scene.FindComponent<Quenzel.Audio.QualitySwitcher>()!.CancelInvoke();
        return f;
    }

    /// <summary>What one game over showed and cost, frame by frame from the frame that opens the window.</summary>
    private sealed record Opening(List<string> Looks, List<(string Frame, long Bytes)> Bytes, string Best, int Score);

    /// <summary>
    /// The ball crashes on a ring made a wall; the window opens with the ad over it; the player
    /// closes the ad with its close control once it may, watches the window for two seconds, and
    /// restarts. Each frame from the one that opens the window is noted: what the window and the
    /// ad screen show, and the bytes the frame (and a click in it) allocated.
    /// </summary>
    private static Opening GameOver(PlayFixture f, int fps)
    {
        var host = f.G.Host;
        var w = f.Ui.m_wndGameOver!;
        var screen = f.App.Scene.FindComponent<AdScreen>()!;
        var net = AdState.Of(f.App).Simulator!;
        f.CrashIntoWall();
        int score = f.Stats.scores;
        Assert.True(score > 0);

        var looks = new List<string>();
        var bytes = new List<(string, long)>();
        int frame = 0;
        void Note(string what, long allocated)
        {
            if (!w.IsVisible) return;
            bytes.Add(($"{what} {frame}", allocated));
            looks.Add($"{what} score {w.m_txtScores!.Chars} timer {w.m_txtTimer!.Chars} restart {w.m_restart!.ActiveSelf} continue {w.m_continue!.ActiveSelf} " +
                $"no thanks {w.m_noThanks!.ActiveSelf} card {screen.Card!.ActiveSelf} close {screen.CloseButton!.GameObject.ActiveInHierarchy} held {f.App.GameTimeStopped}");
            frame++;
        }
        void Frame(string what, Action? before = null)
        {
            long at = GC.GetAllocatedBytesForCurrentThread();
            before?.Invoke();
            host.Step();
            Note(what, GC.GetAllocatedBytesForCurrentThread() - at);
        }

        // The window comes 1.5 s after the crash, under the loading cover; the crash's fragments
        // have come to rest on the tower before the frames noted.
        f.Run(0.6);
        Assert.True(UIProc.LoadingPanel!.ActiveSelf && !w.IsVisible);
        for (int i = 0; i < 3 * fps && !w.IsVisible; i++) Frame("loading");
        Assert.True(w.IsVisible);
        string best = w.m_txtBest!.Text;
        for (int i = 0; i < 5 * fps && net.Current is not { CanClose: true }; i++) Frame("ad");
        Assert.True(screen.Card!.ActiveSelf && net.Current is { Kind: AdSimulator.AdKind.Interstitial, CanClose: true });
        // The player's close: a press on the control, and the lift a frame later.
        var close = screen.CloseButton!;
        Frame("close press", () => host.Press(f.App.UI.CenterInPixels(close)));
        Frame("close lift", host.Release);
        Assert.Null(net.Current);
        for (int i = 0; i < 2 * fps; i++) Frame("window");
        Assert.False(screen.Card.ActiveSelf);
        f.Ui.onClickRestart();
        host.Step(fps);
        return new Opening(looks, bytes, best, score);
    }

    /// <remarks>
    /// The first two game overs are played unmeasured: what grows once in a game grows there (a
    /// setting's first key, the physics library's contact sets for the crash fragments' first
    /// meetings, which also come in the frames after the ad, as game time stood under it).
    /// </remarks>
    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void Later_game_overs_open_the_window_and_show_and_close_its_ad_without_allocating(int fps)
    {
        using var f = Fixture(fps);
        GameOver(f, fps);
        GameOver(f, fps);
        for (int k = 3; k <= 4; k++)
        {
            var later = GameOver(f, fps);
            Assert.True(later.Bytes.Count > fps, $"game over {k}: only {later.Bytes.Count} frames of the window");
            var allocating = later.Bytes.Where(b => b.Bytes != 0).Select(b => $"{b.Frame}: {b.Bytes} B").ToList();
            Assert.True(allocating.Count == 0, $"game over {k}: " + string.Join(", ", allocating));
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_window_and_its_ad_opened_again_look_and_act_as_the_first_time(int fps)
    {
        using var f = Fixture(fps);
        var first = GameOver(f, fps);
        // The count-up, the countdown, the "no thanks" coming after 1.4 s and the ad's close
        // control after its wait all played in the first opening.
        Assert.Contains(first.Looks, l => l.Contains($"score {first.Score} ", StringComparison.Ordinal));
        Assert.Contains(first.Looks, l => !l.Contains($"score {first.Score} ", StringComparison.Ordinal));
        Assert.Contains(first.Looks, l => l.Contains("no thanks True", StringComparison.Ordinal));
        Assert.Contains(first.Looks, l => l.StartsWith("ad ", StringComparison.Ordinal) && l.Contains("close False", StringComparison.Ordinal));
        for (int k = 0; k < 2; k++)
        {
            var again = GameOver(f, fps);
            Assert.Equal(first.Score, again.Score);
            // The best shown is the best before this run: the last run's score.
            Assert.Equal(first.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), again.Best);
            Assert.Equal(first.Looks.Count, again.Looks.Count);
            for (int i = 0; i < first.Looks.Count; i++) Assert.Equal(first.Looks[i], again.Looks[i]);
        }
    }

    /// <summary>
    /// A crash deep enough to be offered a continue: the ad over the window is closed, the player
    /// presses the continue control, watches the video to its end, and plays on. Each frame of
    /// the video is noted (the card, its skip control, countdown and bar, the window, the ball).
    /// </summary>
    private static List<string> ContinueThroughVideo(PlayFixture f, int fps)
    {
        var host = f.G.Host;
        var w = f.Ui.m_wndGameOver!;
        var screen = f.App.Scene.FindComponent<AdScreen>()!;
        var net = AdState.Of(f.App).Simulator!;
        f.CrashIntoWall(12, within: 4.0);
        Assert.True(f.RunUntil(() => w.IsVisible && net.Current is { CanClose: true }, 8.0));
        f.Click(screen.CloseButton!);
        Assert.Null(net.Current);
        Assert.True(w.m_continue!.ActiveSelf);
        f.Click(f.Button(w, "Continue"));
        var looks = new List<string>();
        for (int i = 0; i < 4 * fps && (net.Current != null || looks.Count == 0); i++)
        {
            var ad = net.Current;
            looks.Add($"video {ad?.Kind} card {screen.Card!.ActiveSelf} skip {screen.CloseButton!.GameObject.ActiveInHierarchy} {screen.Countdown!.Text} " +
                $"bar {screen.ProgressBar!.FillAmount:0.000} window {w.IsVisible} dead {f.Mover.m_kill}");
            host.Step();
        }
        host.Step(2);
        looks.Add($"after: window {w.IsVisible} dead {f.Mover.m_kill} card {screen.Card!.ActiveSelf} held {f.App.GameTimeStopped}");
        return looks;
    }

    [Theory]
    [InlineData(10)]
    [InlineData(60)]
    [InlineData(240)]
    public void A_continue_plays_its_video_again_as_the_first_time(int fps)
    {
        using var f = Fixture(fps);
        var first = ContinueThroughVideo(f, fps);
        Assert.Equal("after: window False dead False card False held False", first[^1]);
        Assert.Contains(first, l => l.Contains("Reward in 2 s", StringComparison.Ordinal) && l.Contains("bar 0.0", StringComparison.Ordinal));
        Assert.Contains(first, l => l.Contains("Reward in 1 s", StringComparison.Ordinal));
        f.Ui.onClickRestart(); // a new run may be offered a continue again
        f.Run(1.0);
        var again = ContinueThroughVideo(f, fps);
        Assert.Equal(first, again);
    }
}
