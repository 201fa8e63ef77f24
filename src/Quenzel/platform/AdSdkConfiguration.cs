namespace Quenzel.Platform;

/// <summary>What the SDK reports about itself once it is initialised; only its text form is used.</summary>
public sealed record AdSdkConfiguration(string Network, string ConsentDialogState)
{
    public override string ToString() => $"network={Network}, consent dialog={ConsentDialogState}";
}
