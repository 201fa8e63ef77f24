namespace Quenzel.Desktop;

/// <summary>What a screenshot holds, coarsely: enough to tell a drawn scene from a blank or flat window.</summary>
public readonly record struct PictureFigures(int Width, int Height, int DistinctColours, double DominantShare, double MeanLuminance)
{
    /// <summary>Quantised colours that must each cover a visible part of the picture.</summary>
    public const int MinimumColours = 6;
    /// <summary>More than this share of one colour is a flat picture with specks.</summary>
    public const double MaximumDominantShare = 0.97;

    public bool LooksReal => Width > 0 && Height > 0 && DistinctColours >= MinimumColours && DominantShare <= MaximumDominantShare;

    public override string ToString() =>
        $"{Width}x{Height}, {DistinctColours} distinct colours (need {MinimumColours}), " +
        $"most common {DominantShare:P1} (at most {MaximumDominantShare:P0}), mean luminance {MeanLuminance:F3}";
}
