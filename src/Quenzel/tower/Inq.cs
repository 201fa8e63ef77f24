using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>Marks the ball's splat emitter and names the splat template.</summary>
public sealed class Inq : Component
{
    public GameObject? m_prefInq;

    /// <summary>Splats left by this emitter whose life is over, switched off where they lay, to be laid again.</summary>
    [NotCopied] private readonly List<InqDot> _spare = new();

    internal void Retire(InqDot dot) => _spare.Add(dot);

    /// <summary>A retired splat still in this app, or null; one gone with the segment it lay on is dropped.</summary>
    internal InqDot? TakeSpare()
    {
        while (_spare.Count > 0)
        {
            var dot = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            if (!dot.IsDestroyed && dot.GameObject.App == App) return dot;
        }
        return null;
    }
}
