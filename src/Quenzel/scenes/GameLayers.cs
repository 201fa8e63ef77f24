using Quenzel.Engine;

namespace Quenzel;

/// <summary>The game's physics layers and which of them meet; the play scene declares them.</summary>
public static class GameLayers
{
    /// <summary>"KILLED": the pieces of a broken ring, which meet nothing.</summary>
    public const int Killed = 8;

    /// <summary>The ball and its splat emitter.</summary>
    public const int Ball = 9;

    /// <summary>The shards of a broken ball: they bounce off the tower but not off the ball they came from.</summary>
    public const int Debris = 10;

    /// <summary>Sets the rules of the game's layers in <paramref name="app"/>'s physics.</summary>
    public static void Declare(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Physics.SetLayerMeetsNothing(Killed);
        app.Physics.SetLayerCollision(Debris, Ball, false);
    }
}
