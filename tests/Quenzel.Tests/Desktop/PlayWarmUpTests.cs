using Quenzel.Desktop;
using Quenzel.Engine;
using Quenzel.Engine.Hosting;

namespace Quenzel.Tests.Desktop;

/// <summary>The play scene played out of sight during the splash, in a throwaway app on another thread.</summary>
public class PlayWarmUpTests
{
    [Fact]
    public void The_warm_up_plays_the_play_scene_and_leaves_no_file_and_this_threads_app_as_it_was()
    {
        string parent = Directory.CreateTempSubdirectory("quenzel-warm-up-test-").FullName;
        try
        {
            using var mine = new HeadlessHost(); // this thread's current app before and after
            var (frames, rings, finished) = PlayWarmUp.Play(new GameOptions(), PlayWarmUp.DefaultFrames, parent);

            Assert.Equal(PlayWarmUp.DefaultFrames, frames);
            Assert.InRange(rings, 1, 60); // the bot really played: the breaking code ran too
            Assert.True(finished >= 1); // and so did a finish's, its recording saved
            Assert.Empty(Directory.EnumerateFileSystemEntries(parent)); // its saves and folder went with it
            Assert.Same(mine.App, App.Current);
        }
        finally { Directory.Delete(parent, recursive: true); }
    }

    [Fact]
    public void A_game_closed_while_the_warm_up_plays_ends_it_and_leaves_no_file()
    {
        string parent = Directory.CreateTempSubdirectory("quenzel-warm-up-test-").FullName;
        try
        {
            var lines = new List<string>();
            var warmUp = new PlayWarmUp();
            warmUp.Start(new GameOptions(), line => { lock (lines) lines.Add(line); }, parent);
            // Closed as soon as the warm-up is under way, long before its 240 frames are played.
            Assert.True(SpinWait.SpinUntil(() => Directory.EnumerateFileSystemEntries(parent).Any(), TimeSpan.FromSeconds(30)));
            warmUp.Dispose();

            Assert.True(warmUp.Ended);
            Assert.Empty(Directory.EnumerateFileSystemEntries(parent));
            var line = Assert.Single(lines);
            Assert.StartsWith("quenzel: play scene warmed up out of sight: ", line);
            Assert.DoesNotContain($" {PlayWarmUp.DefaultFrames} frames", line); // it stopped early
        }
        finally { Directory.Delete(parent, recursive: true); }
    }

    [Fact]
    public void A_players_run_with_warm_ups_playing_on_another_thread_plays_and_saves_exactly_as_alone()
    {
        string RunPlayer(string dataDir)
        {
            var output = new StringWriter();
            int code = HeadlessRunner.Run(HostOptions.Parse(["--headless", "--autoplay", "--seed", "11", "--seconds", "8", "--data-dir", dataDir]), output, new StringWriter());
            Assert.Equal(0, code);
            return output.ToString();
        }

        string parent = Directory.CreateTempSubdirectory("quenzel-warm-up-test-").FullName;
        string alone = Directory.CreateTempSubdirectory("quenzel-player-").FullName;
        string beside = Directory.CreateTempSubdirectory("quenzel-player-").FullName;
        try
        {
            string expected = RunPlayer(alone);

            bool done = false;
            int warmUps = 0;
            Exception? failure = null;
            var warm = new Thread(() =>
            {
                try
                {
                    while (!Volatile.Read(ref done))
                    {
                        PlayWarmUp.Play(new GameOptions(), 30, parent);
                        if (!Volatile.Read(ref done)) warmUps++; // one played whole while the player's ran
                    }
                }
                catch (Exception e) { failure = e; }
            });
            warm.Start();
            string actual;
            try { actual = RunPlayer(beside); }
            finally
            {
                Volatile.Write(ref done, true);
                Assert.True(warm.Join(TimeSpan.FromSeconds(60)));
            }

            Assert.Null(failure);
            Assert.True(warmUps >= 1);
            Assert.Equal(expected, actual); // the same summary and trace
            // The player's saves are the same files with the same contents.
            var files = (string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(p => !p.EndsWith(".log", StringComparison.Ordinal))
                .Select(p => (Path.GetRelativePath(dir, p), File.ReadAllText(p))).Order().ToArray();
            Assert.Equal(files(alone), files(beside));
            Assert.Empty(Directory.EnumerateFileSystemEntries(parent));
        }
        finally
        {
            foreach (var d in new[] { parent, alone, beside }) Directory.Delete(d, recursive: true);
        }
    }
}
