using System.Text.Json.Serialization;

namespace Quenzel.Tower;

/// <summary>The root of the "levels" text resource.</summary>
public sealed class LevelsJSON
{
    [JsonInclude] public List<Level>? levels;
}
