/*
 * Looks up a level's palette by wrapping its number around the list, and holds the wrap helper
 * that ShapeMan shares.
 */
using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>The palette catalogue: a level takes palette (level mod count).</summary>
[SceneSingleton]
public sealed class SkinMan : Component
{
    public List<Skin> m_list = new();

    public static SkinMan Instance => App.Current?.Services.Get<SkinMan>() ?? throw new InvalidOperationException("no palette catalogue in the scene");

    public Skin GetSkin(int i)
    {
        if (m_list.Count == 0) throw new InvalidOperationException("the palette catalogue is empty");
        return m_list[Mod(i, m_list.Count)];
    }

    /// <summary>
    /// C#'s % keeps the dividend's sign, so n is added: Mod(-1, 4) is (-1 + 4) % 4 = 3.
    /// </summary>
    internal static int Mod(int i, int n) => ((i % n) + n) % n;
}
