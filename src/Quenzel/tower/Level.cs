using System.Text.Json.Serialization;

namespace Quenzel.Tower;

/// <summary>One entry of the "levels" text resource. Nothing in the game shapes a tower from it; it is kept for authoring.</summary>
public sealed class Level
{
    [JsonInclude] public int numCars = 6;
    [JsonInclude] public int numSegments = 3;
    [JsonInclude] public float carSpeed = 2;
    [JsonInclude] public float minCarDistance = 2;
    [JsonInclude] public float maxCarDistance = 5;
    [JsonInclude] public List<int>? listParts;
    [JsonInclude] public List<int>? listFinishParts;
}
