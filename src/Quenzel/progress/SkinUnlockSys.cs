using System.Globalization;
using Quenzel.Engine;

namespace Quenzel.Progress;

/// <summary>
/// The achievements that earn ball skins: keeps the counters they need, computes each skin's
/// progress as a fraction (1 or more means earned) and describes each condition.
/// </summary>
public sealed class SkinUnlockSys
{
    public const string FirstKey = "sus_first";
    public const string PlayTotalKey = "sus_play_total";
    public const string CompleteKey = "sus_complete";
    public const string GameOverKey = "sus_gameover";
    public const string LevelScoreBestKey = "sus_lvl_score_best";
    public const string RewardedKey = "ad_impr_rewarded";

    private enum Measure { None, BestScore, LevelScoreBest, PlayTotal, LevelsCompleted, Rewarded, Days }

    private readonly record struct Item(Measure Count, int Target, string Text);

    private static readonly Item[] Items =
    [
        new(Measure.None, 0, ""),
        new(Measure.BestScore, 200, "Score 200!\n{0}/{1}"),
        new(Measure.LevelScoreBest, 100, "Score 100 in one game!\n{0}/{1}"),
        new(Measure.BestScore, 500, "Score 500!\n{0}/{1}"),
        new(Measure.PlayTotal, 50, "Play the game 50 times!\n{0}/{1}"),
        new(Measure.LevelsCompleted, 70, "Complete 70 levels!\n{0}/{1}"),
        new(Measure.Rewarded, 10, "Watch 10 videos by tapping Continue!\n{0}/{1}"),
        new(Measure.Days, 3, "Play the game 3 days in a row!\n{0}/{1}"),
        new(Measure.LevelsCompleted, 100, "Complete 100 levels!\n{0}/{1}"),
        new(Measure.BestScore, 800, "Score 800!\n{0}/{1}"),
        new(Measure.Days, 7, "Play the game 7 days in a row!\n{0}/{1}"),
        new(Measure.LevelsCompleted, 150, "Complete 150 levels!\n{0}/{1}"),
    ];

    /// <summary>Skins with no achievement that the shop sells for coins.</summary>
    private const int FirstRandomOnly = 12, LastRandomOnly = 14;
    private const string RandomOnlyText = "Use Random!";

    /// <summary>Points scored in the current level attempt: since the last completed level or crash.</summary>
    /// <remarks>A new app is a new launch: an attempt of the last one is not carried over.</remarks>
    public int m_localScore;

    private readonly Stats _stats;

    private SkinUnlockSys(App app)
    {
        var stats = _stats = Stats.For(app);
        if (stats.GetParamInt(FirstKey) != 0) return;
        stats.SetParam(FirstKey, 1);
        // A player on the first or second day starts from zero; an older player whose records
        // predate these rules gets counters estimated from what the store already knows.
        if (stats.DaysFromStart() < 2) return;
        int level = stats.level;
        float plays = level * 1.2f;
        stats.SetParam(PlayTotalKey, (int)plays);
        stats.SetParam(CompleteKey, level);
        stats.SetParam(LevelScoreBestKey, stats.bestScores / 4);
    }

    /// <summary>The rules of the running app, made on first use.</summary>
    public static SkinUnlockSys Instance =>
        For(App.Current ?? throw new InvalidOperationException("the skin unlock rules need a running app"));

    /// <summary>The rules of <paramref name="app"/>, made on first use.</summary>
    public static SkinUnlockSys For(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return app.Services.GetOrCreate(static a => new SkinUnlockSys(a));
    }

    /// <summary>Adds the points of a broken brick to the current attempt.</summary>
    public void LevelScores(int increment) => m_localScore = MathX.AddSaturating(m_localScore, increment);

    /// <summary>End of an attempt that reached the finish; <paramref name="level"/> is not otherwise used.</summary>
    public void LevelCompleted(int level) => EndAttempt(CompleteKey);

    /// <summary>End of an attempt by a crash.</summary>
    public void GameOver() => EndAttempt(GameOverKey);

    private void EndAttempt(string outcomeKey)
    {
        var stats = _stats;
        if (stats.GetParamInt(LevelScoreBestKey) < m_localScore) stats.SetParam(LevelScoreBestKey, m_localScore);
        m_localScore = 0;
        stats.ParamIncInt(PlayTotalKey);
        stats.ParamIncInt(outcomeKey);
    }

    /// <summary>Progress of skin <paramref name="i"/>: count over target, not clamped; 1 or more means earned.</summary>
    public float GetItemProgress(int i)
    {
        if (i == 0) return 1f;
        if (!TryGetItem(i, out var item)) return 0f;
        return CountOf(item.Count) / (float)item.Target;
    }

    /// <summary>The description of skin <paramref name="i"/>'s condition with the current count.</summary>
    public string GetItemProgressTxt(int i)
    {
        if (i is >= FirstRandomOnly and <= LastRandomOnly) return RandomOnlyText;
        if (i == 0 || !TryGetItem(i, out var item)) return "";
        return string.Format(CultureInfo.InvariantCulture, item.Text, CountOf(item.Count), item.Target);
    }

    private static bool TryGetItem(int i, out Item item)
    {
        bool known = i >= 0 && i < Items.Length;
        item = known ? Items[i] : default;
        return known && item.Count != Measure.None;
    }

    private int CountOf(Measure m)
    {
        var stats = _stats;
        return m switch
        {
            Measure.BestScore => stats.bestScores,
            Measure.LevelScoreBest => stats.GetParamInt(LevelScoreBestKey),
            Measure.PlayTotal => stats.GetParamInt(PlayTotalKey),
            // The stored level is the one about to be played.
            Measure.LevelsCompleted => stats.level - 1,
            Measure.Rewarded => stats.GetParamInt(RewardedKey),
            // The day of the first start counts as day 1.
            Measure.Days => stats.DaysFromStart() + 1,
            _ => 0,
        };
    }
}
