using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tower;

/// <summary>The platform at the foot of the tower; landing on it completes the level.</summary>
public sealed class FinishLine : Component
{
    /// <summary>Parts shown once when the ball lands; cleared after use, which marks the landing as done.</summary>
    public GameObject? m_prefParts;
    /// <summary>The platform body that pulses.</summary>
    public GameObject? m_coreObj;
    /// <summary>The top surface, tinted by <see cref="SetColor"/>.</summary>
    public MeshRenderer? m_topObj;

    public void SetColor(Color col)
    {
        if (m_topObj != null) m_topObj.Material.Color = col;
    }
}
