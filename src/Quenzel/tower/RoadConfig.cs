using System.Text.Json;
using Quenzel.Engine;

namespace Quenzel.Tower;

/// <summary>The levels list, read from the "levels" text resource when it wakes.</summary>
public sealed class RoadConfig : Component
{
    public const string ResourceName = "levels";
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true, WriteIndented = true };

    public List<Level> m_levels = new();

    protected override void Awake() => LoadJSON();

    /// <summary>Replaces the list with the resource's; a missing, empty or malformed resource keeps the list as it is.</summary>
    public void LoadJSON()
    {
        var text = Engine.Resources.LoadText(ResourceName);
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            var root = JsonSerializer.Deserialize<LevelsJSON>(text, s_json);
            if (root?.levels == null) { Engine.Log.Info($"resource '{ResourceName}' has no \"levels\" list; keeping {m_levels.Count} levels"); return; }
            m_levels = root.levels;
        }
        catch (JsonException e)
        {
            Engine.Log.Info($"resource '{ResourceName}' is not valid JSON ({e.Message}); keeping {m_levels.Count} levels");
        }
    }

    public Level? GetLevel(int i) => i >= 0 && i < m_levels.Count ? m_levels[i] : null;

    /// <summary>The list as the resource's text (for authoring tools).</summary>
    public string ToJSON() => JsonSerializer.Serialize(new LevelsJSON { levels = m_levels }, s_json);
}
