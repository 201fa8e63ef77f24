using Quenzel.Tower;

namespace Quenzel.Scenes;

/// <summary>
/// The difficulty ramp, one entry per pair of levels: towers grow taller, walls more common and
/// walled stretches longer, while the start stays a few rings of free fall.
/// </summary>
public static class TowerSettings
{
    private static RoadSettings S(int length, int startEmpty, int fillMain, int sectorFill, int lenMin, int lenMax, int lenRandom) => new()
    {
        length = length, startEmpty = startEmpty, fillMain = fillMain, sectorFill = sectorFill,
        sectorLenMin = lenMin, sectorLenMax = lenMax, sectorLenRandom = lenRandom,
    };

    public static List<RoadSettings> Main()
    {
        var list = new List<RoadSettings>
        {
            // Level 1: a short tower with hardly a wall, to learn the press.
            S(length: 30, startEmpty: 8, fillMain: 0, sectorFill: 6, lenMin: 3, lenMax: 6, lenRandom: 6),
        };
        for (int i = 1; i < 28; i++)
        {
            float t = i / 27f;
            // Walls grow slowly at first and faster later (t³): a player who sees one ring
            // ahead with a human reaction climbs the first thirty levels in a few tries each,
            // and the last ones stay hard. Measured with the difficulty tool's human-like bot.
            float w = t * t * t;
            list.Add(S(
                length: 34 + (int)(t * 58),               // 34 → 92 rings
                startEmpty: Math.Max(3, 7 - i / 5),       // the free fall at the top shortens
                fillMain: (int)(3 + w * 19),              // main stretches: 3 % → 22 %
                sectorFill: (int)(10 + w * 50),           // sector stretches: 10 % → 60 %
                lenMin: 3 + (int)(t * 5),                 // sector stretches lengthen
                lenMax: 7 + (int)(t * 13),
                lenRandom: Math.Max(2, 7 - (int)(t * 4)))); // fewer free rings between them
        }
        return list;
    }

    /// <summary>Cycled once the ramp is used up; their lengths are set by the level (100 → 200 rings).</summary>
    public static List<RoadSettings> Loop() =>
    [
        S(length: 100, startEmpty: 4, fillMain: 22, sectorFill: 52, lenMin: 6, lenMax: 18, lenRandom: 4),
        S(length: 100, startEmpty: 3, fillMain: 28, sectorFill: 58, lenMin: 8, lenMax: 20, lenRandom: 3),
        S(length: 100, startEmpty: 4, fillMain: 18, sectorFill: 62, lenMin: 5, lenMax: 14, lenRandom: 5),
        S(length: 100, startEmpty: 3, fillMain: 30, sectorFill: 55, lenMin: 7, lenMax: 22, lenRandom: 3),
        S(length: 100, startEmpty: 5, fillMain: 25, sectorFill: 66, lenMin: 6, lenMax: 16, lenRandom: 4),
        S(length: 100, startEmpty: 3, fillMain: 20, sectorFill: 60, lenMin: 9, lenMax: 24, lenRandom: 3),
    ];
}
