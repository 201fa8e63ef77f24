using Quenzel.Engine;

namespace Quenzel.Ads;

/// <summary>Starts the ad-mediation package when the scene wakes.</summary>
public sealed class AdManager : Component
{
    protected override void Awake() => MediationPackage.Initialize();
}
