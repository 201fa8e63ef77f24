using Quenzel.Engine;
using Quenzel.Engine.Physics;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tower;

/// <summary>One segment of a ring: a brick the ball breaks through, or a wall that stops it.</summary>
public sealed class FigurePart : Component
{
    // One wall material per wall colour, shared by every wall of that colour in every tower.
    private static readonly Dictionary<Color, Material> _wallMaterials = new();

    public bool m_wall;

    public bool IsWall() => m_wall;

    /// <summary>Gives this segment a material of its own in colour <paramref name="c"/>.</summary>
    public void SetColor(Color c)
    {
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) mr.Material.Color = c;
    }

    /// <summary>Turns the segment into a wall for good: solid, in the shared material of its wall colour.</summary>
    public void SetWall(Color col)
    {
        m_wall = true;
        var collider = GetComponent<Collider>();
        if (collider != null) collider.IsTrigger = false;
        var mr = GetComponent<MeshRenderer>();
        if (mr == null) return;
        mr.SharedMaterial = WallMaterial(mr.SharedMaterial, col);
    }

    internal static Material WallMaterial(Material? like, Color col)
    {
        lock (_wallMaterials)
        {
            if (_wallMaterials.TryGetValue(col, out var m) && !m.IsDestroyed) return m;
            m = like != null ? new Material(like) : new Material("wall");
            m.Color = col;
            m.Name = "n_" + App.Current!.Random.Range(0, 1000);
            _wallMaterials[col] = m;
            return m;
        }
    }
}
