using Quenzel.Engine;
using Quenzel.Engine.Rendering;

namespace Quenzel.Tower;

/// <summary>Marks the ball's splat emitter and names the splat template.</summary>
public sealed class Inq : Component
{
    public GameObject? m_prefInq;
}
