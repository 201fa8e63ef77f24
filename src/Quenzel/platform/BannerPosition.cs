namespace Quenzel.Platform;

/// <summary>Where a banner sits: across the top or the bottom of the screen, centred.</summary>
public enum BannerPosition { TopCenter, BottomCenter }
