using Quenzel.Engine;
using Quenzel.Tower;

namespace Quenzel.Scenes;

/// <summary>
/// The level palettes: a soft two-colour sky, rings running from a bright top colour to a deeper
/// bottom one, near-black walls and a ball that stands out against both. Every brick colour
/// along the tower keeps at least 3:1 from the walls, also to colour-blind eyes.
/// </summary>
public static class Palettes
{
    private static Skin P(string bg1, string bg2, string wall, string ball, string top, string bottom, string extra) => new()
    {
        colBG1 = Color.FromHex(bg1), colBG2 = Color.FromHex(bg2), colWall = Color.FromHex(wall),
        colBall = Color.FromHex(ball), colObj1 = Color.FromHex(top), colObj2 = Color.FromHex(bottom),
        colObj3 = Color.FromHex(extra),
    };

    public static List<Skin> All() =>
    [
        P("#FFD3A5", "#FD6585", "#26223A", "#3DDBD9", "#FFE066", "#FF5D73", "#FFFFFF"), // coral sunset
        P("#A1F4FF", "#5F8BFF", "#1B1B3A", "#FF4FA3", "#00F5D4", "#0096FF", "#FFFFFF"), // ocean
        P("#E8D2FF", "#8EC5FC", "#170A2E", "#FFD60A", "#D291FF", "#8A4FE0", "#FFFFFF"), // lavender
        P("#E3FFB0", "#7ED9A0", "#16221A", "#FF6B1A", "#5CD63A", "#1E9A44", "#FFFFFF"), // lime
        P("#FFF0DC", "#FCB69F", "#0E1A2B", "#17C3B2", "#FFB238", "#F0555F", "#FFFFFF"), // peach
        P("#4FD8E0", "#3B1670", "#0A0A18", "#5CE1FF", "#FF3D9A", "#9A45EE", "#FFFFFF"), // night
        P("#FFD1F0", "#A8C5F5", "#23203B", "#3FC1FF", "#FF7EB3", "#FF9F68", "#FFFFFF"), // candy
        P("#FBE38E", "#F79D7A", "#0B3142", "#F0476F", "#16D9A6", "#2A93CC", "#FFFFFF"), // dusk
        P("#EAF3FF", "#9DBDFA", "#151530", "#FF1F7A", "#5A7CFF", "#6B5BEA", "#FFFFFF"), // ice
        P("#FFF3E8", "#A9DDF5", "#142A30", "#22A699", "#F6A65A", "#E8704F", "#FFFFFF"), // desert
    ];
}
