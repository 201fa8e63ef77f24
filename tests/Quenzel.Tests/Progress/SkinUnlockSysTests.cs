/*
 * Checks the stored counters behind skin unlocking and the progress shown for a skin. A test calls
 * Launch, which starts a headless host at a fixed local time, puts chosen values in a settings
 * store and returns the unlock system that works on them. The test then reports scores and attempt
 * ends to that system, or asks for a skin's text and fraction, and checks the answers and the
 * contents of _store. Launches within one test share _dir, so saved values carry over from one to
 * the next.
 */
using Quenzel.Engine.Hosting;
using Quenzel.Platform;
using Quenzel.Progress;

namespace Quenzel.Tests.Progress;

public sealed class SkinUnlockSysTests : IDisposable
{
    /// <summary>
    /// A fixed afternoon, so day counts do not depend on when the tests run. Launch counts back
    /// from its midnight.
    /// </summary>
    private static readonly DateTime Today = new(2026, 5, 20, 14, 0, 0);
    private static readonly string[] Counters = ["sus_play_total", "sus_complete", "sus_gameover", "sus_lvl_score_best"];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quenzel-unlock-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;
    /// <summary>
    /// Belongs to the latest Launch; a store held from before a relaunch would be the earlier
    /// session's.
    /// </summary>
    private ISettingsStore _store = null!;

    public void Dispose()
    {
        // The host goes first, since it works in the folder that is deleted next.
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A launch today on a device first started <paramref name="daysAgo"/> calendar days back, with the given stored values.</summary>
    private SkinUnlockSys Launch(int daysAgo = 0, params (string Key, int Value)[] stored)
    {
        _host?.Dispose();
        _host = new HeadlessHost(_dir, Today);
        _store = new SettingsStore(_dir, _host.App.Log.Info);
        // A first day already in the folder wins over daysAgo, so a relaunch does not move it.
        if (!_store.HasKey("first_start_day")) _store.SetString("first_start_day", StoredDate.Format(Today.Date.AddDays(-daysAgo)));
        foreach (var (key, value) in stored) _store.SetInt(key, value);
        _host.App.SetService(_store);
        // Instance is asked for last: the seeding runs by the time Launch returns, so the first
        // day and the stored values have to be in place before it.
        return SkinUnlockSys.Instance;
    }

    [Fact]
    public void A_fresh_install_marks_the_rules_set_up_and_writes_no_counter()
    {
        var sus = Launch();
        Assert.Equal(1, _store.GetInt("sus_first"));
        // HasKey and not GetInt, because a missing counter and a stored zero would both read as 0.
        Assert.All(Counters, k => Assert.False(_store.HasKey(k), k));
        Assert.Equal(0f, sus.GetItemProgress(4));
        Assert.Equal("Play the game 50 times!\n0/50", sus.GetItemProgressTxt(4));
    }

    /// <summary>
    /// The seeded rows fit 1.2 times the level for plays and a quarter of the best score for the
    /// best in one game, both cut to whole numbers: level 21 gives 25.2, so 25, and 350 gives 87.5,
    /// so 87. A best of 3 still writes a counter, holding 0.
    /// </summary>
    [Theory]
    [InlineData(5, 21, 350, false, 25, 21, 87)]
    [InlineData(2, 10, 3, false, 12, 10, 0)]
    [InlineData(1, 21, 350, false, null, null, null)] // the second day starts from zero
    [InlineData(5, 21, 350, true, null, null, null)]  // set up before: never seeded again
    public void An_older_player_gets_counters_seeded_from_the_store(int daysAgo, int level, int best, bool setUp, int? plays, int? complete, int? bestInOne)
    {
        var stored = new List<(string, int)> { ("curr_level", level), ("best_scores", best) };
        if (setUp) stored.Add(("sus_first", 1));
        // The launch alone does the seeding; no call on the returned system is needed.
        Launch(daysAgo, [.. stored]);

        Assert.Equal(1, _store.GetInt("sus_first"));
        Assert.Equal(plays, Read("sus_play_total"));
        Assert.Equal(complete, Read("sus_complete"));
        Assert.Equal(bestInOne, Read("sus_lvl_score_best"));
        Assert.False(_store.HasKey("sus_gameover"));
    }

    /// <summary>
    /// Null means the key was never written, which keeps "not seeded" apart from "seeded with 0".
    /// </summary>
    private int? Read(string key) => _store.HasKey(key) ? _store.GetInt(key) : null;

    [Fact]
    public void An_attempt_counts_its_best_score_and_its_end()
    {
        // The stored best of 90 lies below the 120 this attempt reaches (40 × 1 + 40 × 2), so the
        // end of the attempt has to raise it.
        var sus = Launch(0, ("sus_first", 1), ("sus_lvl_score_best", 90));
        for (int i = 0; i < 40; i++) sus.LevelScores(1);
        for (int i = 0; i < 40; i++) sus.LevelScores(2); // on fire
        Assert.Equal(120, SkinUnlockSys.Instance.m_localScore);
        sus.GameOver();

        Assert.Equal(0, SkinUnlockSys.Instance.m_localScore);
        Assert.Equal(120, _store.GetInt("sus_lvl_score_best"));
        Assert.Equal(1, _store.GetInt("sus_play_total"));
        Assert.Equal(1, _store.GetInt("sus_gameover"));

        // The second attempt scores 40, which must not lower the best of 120. Completing a level
        // counts as a play too, so the total reaches 2 while the game-over count stays at 1.
        sus.LevelScores(40);
        sus.LevelCompleted(3);
        Assert.Equal(120, _store.GetInt("sus_lvl_score_best"));
        Assert.Equal(2, _store.GetInt("sus_play_total"));
        Assert.Equal(1, _store.GetInt("sus_complete"));
        Assert.Equal(1, _store.GetInt("sus_gameover"));

        // Saved as they go: a new store on the folder reads them.
        Assert.Equal(2, new SettingsStore(_dir, _ => { }).GetInt("sus_play_total"));
    }

    [Fact]
    public void An_attempt_cut_short_by_quitting_is_not_counted()
    {
        // The 150 points exist only in the running score of the first launch. The game over in the
        // second launch therefore ends an attempt of 0 points.
        Launch().LevelScores(150);
        var sus = Launch();
        Assert.Equal(0, SkinUnlockSys.Instance.m_localScore);
        sus.GameOver();
        Assert.Equal(0, _store.GetInt("sus_lvl_score_best"));
    }

    /// <summary>
    /// The fraction is not capped: 400 of 200 gives 2. Level skins count completed levels, one less
    /// than the stored level, so 71 reads as 70/70 and 70 as 69/70. Indexes without a rule, such as
    /// -1 and 15, give an empty text and 0.
    /// </summary>
    [Theory]
    [InlineData("best_scores", 400, 1, "Score 200!\n400/200", 2f)]
    [InlineData("best_scores", 400, 3, "Score 500!\n400/500", 0.8f)]
    [InlineData("best_scores", 400, 9, "Score 800!\n400/800", 0.5f)]
    [InlineData("sus_lvl_score_best", 50, 2, "Score 100 in one game!\n50/100", 0.5f)]
    [InlineData("sus_play_total", 60, 4, "Play the game 50 times!\n60/50", 1.2f)]
    [InlineData("curr_level", 71, 5, "Complete 70 levels!\n70/70", 1f)]
    [InlineData("curr_level", 70, 5, "Complete 70 levels!\n69/70", 69f / 70)]
    [InlineData("curr_level", 101, 8, "Complete 100 levels!\n100/100", 1f)]
    [InlineData("curr_level", 1, 11, "Complete 150 levels!\n0/150", 0f)]
    [InlineData("ad_impr_rewarded", 3, 6, "Watch 10 videos by tapping Continue!\n3/10", 0.3f)]
    [InlineData("best_scores", 9999, 0, "", 1f)]      // everyone's skin
    [InlineData("best_scores", 9999, 12, "Use Random!", 0f)]
    [InlineData("best_scores", 9999, 14, "Use Random!", 0f)]
    [InlineData("best_scores", 9999, 15, "", 0f)]
    [InlineData("best_scores", 9999, -1, "", 0f)]
    public void Each_skin_reads_its_own_count_against_its_target(string key, int value, int skin, string text, float progress)
    {
        var sus = Launch(0, ("sus_first", 1), (key, value));
        Assert.Equal(text, sus.GetItemProgressTxt(skin));
        Assert.Equal(progress, sus.GetItemProgress(skin), 5);
    }

    /// <summary>
    /// The count is the days since the first start plus one: started today gives 1/3, and six days
    /// back gives 7/7.
    /// </summary>
    [Theory]
    [InlineData(0, 7, "Play the game 3 days in a row!\n1/3", 1f / 3)]
    [InlineData(2, 7, "Play the game 3 days in a row!\n3/3", 1f)]
    [InlineData(3, 10, "Play the game 7 days in a row!\n4/7", 4f / 7)]
    [InlineData(6, 10, "Play the game 7 days in a row!\n7/7", 1f)]
    public void Day_skins_count_calendar_days_with_the_first_as_day_one(int daysAgo, int skin, string text, float progress)
    {
        var sus = Launch(daysAgo);
        Assert.Equal(text, sus.GetItemProgressTxt(skin));
        Assert.Equal(progress, sus.GetItemProgress(skin), 5);
    }
}
