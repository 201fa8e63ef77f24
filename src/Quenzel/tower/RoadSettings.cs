namespace Quenzel.Tower;

/// <summary>How one pair of levels builds its tower.</summary>
public sealed class RoadSettings
{
    /// <summary>Number of rings in the tower.</summary>
    public int length = 40;
    /// <summary>Rings at the top built with no walls.</summary>
    public int startEmpty = 5;
    /// <summary>Chance, in percent, that a segment is a wall in a main stretch.</summary>
    public int fillMain = 10;
    /// <summary>Chance, in percent, that a segment is a wall in a sector stretch.</summary>
    public int sectorFill = 50;
    /// <summary>Lower bound (included) of a sector stretch's length.</summary>
    public int sectorLenMin = 6;
    /// <summary>Upper bound (excluded) of a sector stretch's length.</summary>
    public int sectorLenMax = 20;
    /// <summary>Upper bound (excluded) of a main stretch's length; the lower bound is 0.</summary>
    public int sectorLenRandom = 5;

    public RoadSettings Clone() => (RoadSettings)MemberwiseClone();

    /// <summary>Why this entry cannot build a tower, or null when it can.</summary>
    public string? Problem()
    {
        if (length < 1) return $"length {length} is below 1";
        if (startEmpty < 0) return $"startEmpty {startEmpty} is negative";
        // A negative bound lets a pass's stretches run backwards: the build would never reach the foot.
        if (sectorLenMin < 0) return $"sectorLenMin {sectorLenMin} is negative";
        if (sectorLenMin >= sectorLenMax) return $"sectorLenMin {sectorLenMin} is not below sectorLenMax {sectorLenMax}";
        if (sectorLenRandom < 0) return $"sectorLenRandom {sectorLenRandom} is negative";
        // Each pass of the builder's loop must add at least one ring, or the build never ends.
        if (sectorLenMin < 1 && sectorLenRandom < 2)
            return $"a pass can add no ring (sectorLenMin {sectorLenMin} < 1 and sectorLenRandom {sectorLenRandom} < 2)";
        return null;
    }
}
