/*
 * Maps a skin number straight to a list position, so reordering the entries renumbers the skins.
 */
using Quenzel.Engine;

namespace Quenzel.Fx;

/// <summary>The catalogue of skin templates by skin number.</summary>
[SceneSingleton]
public sealed class BallSkinMan : Component
{
    public List<GameObject> m_listBalls = new();

    /// <summary>
    /// Also throws while no app is current.
    /// </summary>
    public static BallSkinMan Instance => App.Current?.Services.Get<BallSkinMan>() ?? throw new InvalidOperationException("no skin catalogue in the scene");

    public GameObject? GetSkinInd(int ind) => ind >= 0 && ind < m_listBalls.Count ? m_listBalls[ind] : null;
}
