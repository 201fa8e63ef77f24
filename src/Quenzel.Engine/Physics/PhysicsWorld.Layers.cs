namespace Quenzel.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // ---- layers -------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (solid or trigger).</summary>
    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_layerMasks[a] & (1u << b)) != 0;
    }

    /// <summary>Sets whether two layers meet; all pairs do by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        uint meetsBefore = LayersMeetingAnything();
        if (collide) { _layerMasks[a] |= 1u << b; _layerMasks[b] |= 1u << a; }
        else { _layerMasks[a] &= ~(1u << b); _layerMasks[b] &= ~(1u << a); }
        // A layer that meets nothing takes its colliders out of the world: recheck those whose layer flipped.
        uint flipped = meetsBefore ^ LayersMeetingAnything();
        if (flipped == 0) return;
        for (int i = 0; i < _records.Count; i++)
            if ((uint)_records[i].Layer < Layers.Count && (flipped & (1u << _records[i].Layer)) != 0) MarkDirty(_records[i], Dirt.Shapes);
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true) => SetLayerCollision(a, b, !ignore);

    /// <summary>Makes <paramref name="layer"/> meet no layer, itself included: its colliders leave the world while they are on it.</summary>
    public void SetLayerMeetsNothing(int layer)
    {
        CheckLayer(layer);
        for (int other = 0; other < Layers.Count; other++) SetLayerCollision(layer, other, false);
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0 to 31");
    }

    private uint LayersMeetingAnything()
    {
        uint bits = 0;
        for (int i = 0; i < Layers.Count; i++) if (_layerMasks[i] != 0) bits |= 1u << i;
        return bits;
    }

    private bool LayerMeetsAnything(int layer) => (uint)layer < Layers.Count && _layerMasks[layer] != 0;

    private bool LayersMeet(int a, int b) => (uint)a < Layers.Count && (uint)b < Layers.Count && (_layerMasks[a] & (1u << b)) != 0;
}
