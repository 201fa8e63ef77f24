/*
 * Checks that a run can be repeated exactly, both by seed and from a recording. Some tests start
 * the command-line runner through Run and compare the trace lines it prints. Others drive a
 * RecordedGame frame by frame with scripted input, take the recording from its recorder and play
 * it in a ReplayPlayer, whose trace must equal the recorded one. The rest check which recordings
 * are kept on disk and how unusable files are refused.
 */
using System.Numerics;
using Quenzel.Desktop;
using Quenzel.Engine;
using Quenzel.Platform;
using Quenzel.Replay;
using Quenzel.Tests.Platform;

namespace Quenzel.Tests.Replay;

/// <summary>Runs that go the same way every time: the windowless runner, recordings and their replays.</summary>
public class ReplayTests
{
    private static readonly Vector2 PlayPoint = new(540, 1000);

    /// <summary>A game launched as the window launches it, with its recorder, driven by a script of frames.</summary>
    private sealed class RecordedGame : IDisposable
    {
        /// <summary>
        /// A fixed start time, so the recorded session does not depend on the machine's clock.
        /// </summary>
        private readonly VirtualClock _clock = new(new DateTime(2026, 3, 14, 9, 30, 0, DateTimeKind.Local));

        public RecordedGame(string folder, int seed, string? replays = null)
        {
            App = new App(_clock, folder, new EngineLog(Path.Combine(folder, "engine.log"), console: false), seed);
            App.SetService<IClockEnvironment>(new RecordedClockEnvironment(App, 123_456_789));
            var options = new GameOptions();
            GameSetup.Install(App, options);
            // The recorder is made before the first scene loads, so that it covers the session
            // from its first frame. A recording that began later could not be replayed from
            // launch.
            Recorder = new RunRecorder(App, options, replays);
            App.LoadScene(GameSetup.FirstScene);
        }

        public App App { get; }
        public RunRecorder Recorder { get; }

        /// <summary>
        /// The same dt goes to the clock, the recorder and the game. The recorder has to enclose
        /// the frame: BeforeFrame is given the length of the frame, and AfterFrame runs once the
        /// game has reacted to it. Input for a frame must be set before this call.
        /// </summary>
        public void Frame(double dt)
        {
            _clock.Advance(dt);
            Recorder.BeforeFrame(dt);
            App.Frame(dt);
            Recorder.AfterFrame();
        }

        public void Dispose() => App.Dispose();
    }

    /// <summary>
    /// Runs the command line in this process and returns its standard output. A non-zero exit code
    /// fails the test with the runner's error text, so callers deal with successful runs only.
    /// </summary>
    private static string Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = HeadlessRunner.Run(HostOptions.Parse(args), output, errors);
        Assert.True(code == 0, $"exit {code}: {errors}");
        return output.ToString();
    }

    /// <summary>
    /// Trimming drops a carriage return, which would otherwise spoil the comparison with a recorded
    /// trace.
    /// </summary>
    private static string[] Traces(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("trace ")).ToArray();

    [Fact]
    public void The_runner_gives_one_trace_per_seed_however_often_it_plays_and_another_seed_another()
    {
        // Both plays happen within one call, so state left over from the first would show up as a
        // different second trace.
        var twice = Run("--headless", "--autoplay", "--seed", "5", "--seconds", "12", "--repeat", "2");
        var other = Run("--headless", "--autoplay", "--seed", "6", "--seconds", "12");

        var traces = Traces(twice);
        Assert.Equal(2, traces.Length);
        Assert.Matches("^trace [0-9a-f]{16}$", traces[0]);
        Assert.Equal(traces[0], traces[1]);
        Assert.StartsWith("trace ", twice.TrimEnd().Split('\n')[^1]); // the last line
        Assert.NotEqual(traces[0], Traces(other).Single());
    }

    [Fact]
    public void The_runner_saves_progress_and_recordings_and_a_recording_replays_to_its_trace()
    {
        using var data = new TempFolder();
        Run("--headless", "--autoplay", "--seed", "3", "--seconds", "15", "--data-dir", data.Path);

        var store = new SettingsStore(data.Path, _ => { });
        Assert.True(store.GetInt("curr_level", 1) > 1); // the bot finished levels and the game stored them
        string last = Path.Combine(data.Path, RunRecorder.FolderName, RunRecorder.LastFileName);
        // The bot starts at level 1 in an empty folder, so a best run for level 1 must exist once
        // it has passed that level.
        string best = Path.Combine(data.Path, RunRecorder.FolderName, RunRecorder.BestFileName(1));
        Assert.True(File.Exists(last) && File.Exists(best));

        var replay = Run("--headless", "--replay", best);
        // The runner's own verdict is checked first, then the printed trace is compared with the
        // one in the file, so the verdict is not taken on its word.
        Assert.Contains("the trace matches the recording", replay);
        Assert.Equal("trace " + Recording.Load(best).Trace, Traces(replay).Single());
    }

    /// <summary>
    /// Covers slow, fast and uneven frames. A frame time is picked by frame number modulo the
    /// length of the array, so with five entries frame 7 uses the entry at index 2, 1/60.
    /// </summary>
    public static TheoryData<double[], int> FrameRates => new()
    {
        // frame times the loop cycles through, frames a tap lasts
        { [1.0 / 10], 1 },
        { [1.0 / 60], 1 },
        { [1.0 / 240], 2 },
        { [1.0 / 10, 1.0 / 240, 1.0 / 60, 1.0 / 144, 1.0 / 30], 1 },
        { [1.0 / 75, 1.0 / 200, 0.09], 2 },
    };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_players_run_at_any_frame_rate_replays_frame_for_frame(double[] frameTimes, int tapFrames)
    {
        using var data = new TempFolder();
        using var game = new RecordedGame(data.Path, seed: 77);
        var input = game.App.Input;
        double t = 0;
        int frame = 0, tapAt = -1;
        // Taps of a frame or two on the play area, then a hold until the attempt ends (the first tower has a clear way down).
        while (!game.Recorder.HasRun && t < 60)
        {
            // The press comes before the frame is played, so this frame already sees it. tapAt
            // also marks that the tap has been made, which keeps it from starting again.
            if (t > 3.0 && tapAt < 0) { input.SetPointer(true, PlayPoint); tapAt = frame; }
            // With tapFrames at 2 and the press at frame n, frames n and n+1 see the pointer down
            // and frame n+2 sees it released.
            if (tapAt >= 0 && frame == tapAt + tapFrames) input.SetPointer(false, PlayPoint);
            // The hold begins only after the release has had its frame, otherwise tap and hold
            // would merge. The point is slightly off the first one, so the recording holds
            // differing positions.
            if (t > 3.6 && tapAt >= 0 && frame > tapAt + tapFrames) input.SetPointer(true, PlayPoint + new Vector2(3, 1));
            double dt = frameTimes[frame % frameTimes.Length];
            game.Frame(dt);
            t += dt;
            frame++;
        }
        var recording = game.Recorder.Flush();
        Assert.NotNull(recording);
        // The recording counts frames from launch, including those before the first tap, and ends
        // with the frame that finished the run.
        Assert.Equal(frame, recording.Frames.Count);
        Assert.Equal(game.Recorder.Trace.Hex, recording.Trace);

        // Through the file, as a player's recording comes back.
        string path = Path.Combine(data.Path, "run" + Recording.FileExtension);
        recording.Save(path);
        using var player = new ReplayPlayer(Recording.Load(path));
        while (player.Step()) { }
        Assert.Equal(recording.Trace, player.Trace.Hex);
        Assert.True(player.Matches);
        // Equal frame counts show that the replay neither stopped early nor ran on.
        Assert.Equal(frame, player.Trace.Frames);
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_launch_not_from_the_players_progress_now()
    {
        using var data = new TempFolder();
        Recording recording;
        using (var game = new RecordedGame(data.Path, seed: 9))
        {
            // Holding the pointer from three seconds on ends an attempt; the 40-second limit stops
            // the loop if it does not.
            while (!game.Recorder.HasRun && game.App.Clock.Time < 40)
            {
                if (game.App.Clock.Time > 3) game.App.Input.SetPointer(true, PlayPoint);
                game.Frame(1.0 / 60);
            }
            recording = game.Recorder.Flush()!;
        }
        // The player went on: another level, another skin, since the recording was made.
        var store = new SettingsStore(data.Path, _ => { });
        // Had the replay read this folder, it would start at level 7 with another skin and its
        // trace would differ.
        store.SetInt("curr_level", 7);
        store.SetInt("skin", 3);
        store.Save();

        using var player = new ReplayPlayer(recording);
        while (player.Step()) { }
        Assert.True(player.Matches);
        // The replay works in a data folder of its own, so what it stores cannot reach the
        // player's progress.
        Assert.NotEqual(data.Path, player.App.DataDirectory);
        Assert.Equal(7, new SettingsStore(data.Path, _ => { }).GetInt("curr_level", 1)); // the player's folder untouched
    }

    [Fact]
    public void The_best_run_of_each_level_is_kept_and_the_last_run_always()
    {
        using var data = new TempFolder();
        string folder = Path.Combine(data.Path, RunRecorder.FolderName);
        using var host = new Quenzel.Engine.Hosting.HeadlessHost();
        var recorder = new RunRecorder(host.App, new GameOptions(), folder);
        IRunObserver runs = recorder;
        // Plays an attempt of a single frame. The run starts inside the frame and ends after it,
        // so the recording has one frame to hold, and Flush comes last so that the files can be
        // read straight afterwards.
        void Attempt(int level, int points, bool finished)
        {
            recorder.BeforeFrame(0.02);
            runs.RunStarted(level);
            host.App.Frame(0.02);
            recorder.AfterFrame();
            runs.RunEnded(level, points, finished);
            recorder.Flush();
        }
        // Reads the file back through Load, so the checks see what was written and not the
        // recorder's memory.
        int PointsIn(string name) => Recording.Load(Path.Combine(folder, name)).Points;

        Attempt(1, 10, finished: false);
        // The weaker attempt replaces the last run but not the best: 5 against 10.
        Attempt(1, 5, finished: false);
        Assert.Equal(10, PointsIn(RunRecorder.BestFileName(1)));
        Assert.Equal(5, PointsIn(RunRecorder.LastFileName));

        Attempt(1, 10, finished: true); // as many points, and finished: better
        Assert.True(Recording.Load(Path.Combine(folder, RunRecorder.BestFileName(1))).Finished);
        // Bests are kept per level: a single point is enough for level 2 and leaves level 1 at 10.
        Attempt(2, 1, finished: false);
        Assert.Equal(1, PointsIn(RunRecorder.BestFileName(2)));
        Assert.Equal(10, PointsIn(RunRecorder.BestFileName(1)));

        File.WriteAllText(Path.Combine(folder, RunRecorder.BestFileName(3)), "{ broken");
        Attempt(3, 0, finished: false); // an unreadable best loses to anything
        Assert.Equal(0, PointsIn(RunRecorder.BestFileName(3)));
    }

    /// <summary>
    /// $V is replaced by the current game version, so those rows pass the version check and reach
    /// the fault they are about. Frames and events count from 0: in [0.016,-1] the bad one is frame
    /// 1. In the row with two events, the first is at frame 1 and the second at frame 0, which
    /// breaks their order.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "not json at all", "not a readable recording" },
        { "{\"format\":2}", "recording format 2" },
        { "{\"format\":1,\"game\":\"0.9-old\"}", "recorded with game version 0.9-old" },
        { "{\"format\":1,\"game\":\"$V\",\"level\":1,\"trace\":\"00000000000000aa\",\"start\":\"2026-01-01T00:00:00\",\"frames\":[]}", "holds no frames" },
        { "{\"format\":1,\"game\":\"$V\",\"level\":1,\"trace\":\"00000000000000aa\",\"start\":\"2026-01-01T00:00:00\",\"frames\":[0.016,-1]}", "frame 1 lasts -1" },
        { "{\"format\":1,\"game\":\"$V\",\"level\":0,\"trace\":\"00000000000000aa\",\"start\":\"2026-01-01T00:00:00\",\"frames\":[0.016]}", "level 0" },
        { "{\"format\":1,\"game\":\"$V\",\"level\":1,\"trace\":\"xyz\",\"start\":\"2026-01-01T00:00:00\",\"frames\":[0.016]}", "trace" },
        { "{\"format\":1,\"game\":\"$V\",\"level\":1,\"trace\":\"00000000000000aa\",\"start\":\"2026-01-01T00:00:00\",\"frames\":[0.016,0.016],\"events\":[[1,0,0,1,5,5,0,0],[0,0,0,0,5,5,0,0]]}", "event 1 is at frame 0" },
        { "{\"format\":1,\"game\":\"$V\",\"level\":1,\"trace\":\"00000000000000aa\",\"start\":\"2026-01-01T00:00:00\",\"frames\":[0.016],\"events\":[[0,7,0,0,0,0,0,0]]}", "event 0 cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Other_versions_and_malformed_files_are_refused_with_one_line(string content, string reason)
    {
        using var data = new TempFolder();
        string path = Path.Combine(data.Path, "bad" + Recording.FileExtension);
        File.WriteAllText(path, content.Replace("$V", Recording.GameVersion));

        var e = Assert.Throws<RecordingException>(() => Recording.Load(path));
        // The message has to give both the reason and the path, on one line, as the runner shows
        // it to the user.
        Assert.Contains(reason, e.Message);
        Assert.Contains(path, e.Message);
        Assert.DoesNotContain('\n', e.Message);

        var errors = new StringWriter();
        // Called directly because the Run helper accepts only exit code 0, while a refused file
        // must give 2.
        int code = HeadlessRunner.Run(HostOptions.Parse(["--headless", "--replay", path]), new StringWriter(), errors);
        Assert.Equal(2, code);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
