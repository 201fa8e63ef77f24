using System.Text.Json;

namespace Quenzel.Platform;

/// <summary>
/// The optional hand-edited configuration file of the data folder: a JSON object of string
/// to string, e.g. the addresses of the online services. The file is only read, never
/// rewritten or moved, since a person maintains it.
/// </summary>
public static class LocalConfig
{
    public const string FileName = "config.json";

    /// <summary>Key of the remote-settings address.</summary>
    public const string RemoteSettingsUrlKey = "remote_settings_url";

    /// <summary>
    /// The entries of the file in <paramref name="dataFolder"/>. A missing file, or one that is not
    /// a JSON object whose values are all strings or sections (objects), or one of bad bytes (not
    /// UTF-8, too deep, too large), yields an empty map and one log line; the file is left for
    /// the player to fix.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Load(string dataFolder, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(log);

        string path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            log($"Config: no {path}; online services stay off");
            return System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;
        }
        try
        {
            byte[]? bytes = AtomicFile.ReadLimited(path);
            if (bytes is null)
                return Fail(log, path, $"larger than {AtomicFile.MaxReadBytes} bytes");
            using JsonDocument doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return Fail(log, path, "not a JSON object");
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // A section (an object, such as the ad settings) is kept as its JSON text for its reader.
                if (p.Value.ValueKind == JsonValueKind.Object)
                {
                    entries[p.Name] = p.Value.GetRawText();
                    continue;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                    return Fail(log, path, $"the value of \"{p.Name}\" is not a string");
                entries[p.Name] = p.Value.GetString()!;
            }
            return entries;
        }
        catch (JsonException e)
        {
            return Fail(log, path, e.Message);
        }
        // A name or a text that is not valid UTF-8 only shows when it is decoded.
        catch (InvalidOperationException e)
        {
            return Fail(log, path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(log, path, e.Message);
        }
    }

    private static IReadOnlyDictionary<string, string> Fail(Action<string> log, string path, string problem)
    {
        log($"Config: ignoring {path} ({problem})");
        return System.Collections.ObjectModel.ReadOnlyDictionary<string, string>.Empty;
    }
}
