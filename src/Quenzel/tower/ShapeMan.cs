/*
 * Looks up a level's ring template, wrapping the level through SkinMan.Mod so that any int,
 * negative ones included, lands on an entry.
 */
using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>The ring-template catalogue: a level takes template (level mod count).</summary>
[SceneSingleton]
public sealed class ShapeMan : Component
{
    public List<GameObject> m_list = new();

    public static ShapeMan Instance => App.Current?.Services.Get<ShapeMan>() ?? throw new InvalidOperationException("no shape catalogue in the scene");

    public GameObject GetShape(int level)
    {
        // Checked first because Mod would divide by zero.
        if (m_list.Count == 0) throw new InvalidOperationException("the shape catalogue is empty");
        return m_list[SkinMan.Mod(level, m_list.Count)];
    }
}
