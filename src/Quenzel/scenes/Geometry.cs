namespace Quenzel.Scenes;

/// <summary>
/// Where things stand. The ball travels on the vertical line through the world origin; the
/// tower's axis stands <see cref="TowerAxisZ"/> behind it, so the ball falls through the band of
/// rings between the camera (in front, at negative z) and the column.
/// </summary>
public static class Geometry
{
    public const float TowerAxisZ = 0.85f;
    public const float ColumnRadius = 0.4f;
    public const float RingInnerRadius = 0.36f;

    /// <summary>Ring geometry sits below its reference point, so a ball resting 0.02 above the next ring's reference point does not touch it.</summary>
    public const float RingTopBelowReference = 0.04f;

    public const float BallRadius = 0.2f;
}
