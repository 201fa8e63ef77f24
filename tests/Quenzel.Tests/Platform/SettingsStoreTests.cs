/*
 * Runs the settings store against real files in a fresh temp folder and checks what lands on disk
 * and what a later instance reads back. Loading happens in the store's constructor and writing in
 * Save, so a test usually sets values in one store, saves, and opens another on the same folder to
 * play a restart. xUnit builds a new instance of this class for each case, so the folder and log
 * are not shared between cases. Within a case, the stores made by Open append to one log, and log
 * counts add up across them.
 */
using System.Text;
using System.Text.Json;
using Quenzel.Platform;

namespace Quenzel.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Constructing the store is enough to load the file, move a corrupt one aside or remove a
    /// leftover temp file, so some tests call this for that effect alone.
    /// </summary>
    private SettingsStore Open() => new(_folder.Path, _log.Add);

    private string SettingsPath => _folder.File(SettingsStore.DefaultFileName);

    [Fact]
    public void Saved_values_read_back_with_their_types_in_a_new_instance()
    {
        SettingsStore store = Open();
        store.SetInt("curr_level", 42);
        // The lower end of the int range, which a parser that reads the digits first and negates
        // afterwards would overflow on.
        store.SetInt("negative", int.MinValue);
        store.SetFloat("init_ads_delay", 0.1f);
        // JSON has no number form for NaN or the infinities, so these must survive as named
        // literals.
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("first_start_day", "2024-05-01T00:00:00.0000000");
        // Quotes in the key and a line break in the value need escaping on write and unescaping on
        // read.
        store.SetString("unicode \"quoted\"", "Grüße, 日本 \n line");
        store.Save();

        SettingsStore reopened = Open();
        Assert.Equal(42, reopened.GetInt("curr_level", -1));
        Assert.Equal(int.MinValue, reopened.GetInt("negative", -1));
        Assert.Equal(0.1f, reopened.GetFloat("init_ads_delay", -1f));
        Assert.True(float.IsNaN(reopened.GetFloat("nan", -1f)));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf", -1f));
        Assert.Equal("2024-05-01T00:00:00.0000000", reopened.GetString("first_start_day", "none"));
        Assert.Equal("Grüße, 日本 \n line", reopened.GetString("unicode \"quoted\"", "none"));
        // Typed sections: the int did not come back as a float, nor the float as an int.
        Assert.Equal(-1f, reopened.GetFloat("curr_level", -1f));
        Assert.Equal(-1, reopened.GetInt("init_ads_delay", -1));
        // Opening a store over a leftover .tmp logs a line, so an empty log also shows that the
        // save itself left none for the reopening to clean up.
        Assert.Empty(_log);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    /// <summary>The file as the serializer writes the store's model: sections in order, each key sorted by ordinal.</summary>
    private static byte[] SerializerText(SortedDictionary<string, int> ints, SortedDictionary<string, float> floats, SortedDictionary<string, string> strings)
    {
        // Without the named literals option the serializer throws on NaN and the infinities. The
        // indentation matters because the tests compare whole files byte for byte.
        var options = new JsonSerializerOptions
        {
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = true,
        };
        // The anonymous type fixes both the section names and their order: ints, floats, strings.
        return JsonSerializer.SerializeToUtf8Bytes(new { ints, floats, strings }, options);
    }

    [Fact]
    public void A_save_writes_the_serializers_text_byte_for_byte()
    {
        // Empty first: three empty sections.
        SettingsStore store = Open();
        store.SetInt("only", 1);
        store.Save();
        // With a single int set, the floats and strings sections must still be written, as empty
        // objects.
        Assert.Equal(SerializerText(new(StringComparer.Ordinal) { ["only"] = 1 }, new(StringComparer.Ordinal), new(StringComparer.Ordinal)), File.ReadAllBytes(SettingsPath));

        // Ordinal order goes by character code: B (0x42), _x (0x5F), b (0x62), ä (0xE4). A
        // culture's sort order could place b next to B and change the bytes.
        var ints = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["b"] = int.MinValue, ["B"] = 0, ["_x"] = int.MaxValue, ["ä"] = -7 };
        // These cover the sign of negative zero, exponent forms and named literals. The value 3f
        // is written as a plain 3, so the section, not the look of the number, has to tell a float
        // from an int.
        var floats = new SortedDictionary<string, float>(StringComparer.Ordinal)
        {
            ["a"] = 0.1f, ["neg0"] = -0f, ["tiny"] = 1e-7f, ["max"] = float.MaxValue, ["nan"] = float.NaN,
            ["inf"] = float.PositiveInfinity, ["-inf"] = float.NegativeInfinity, ["three"] = 3f,
        };
        // The serializer's default encoder escapes HTML-sensitive characters, control characters
        // and non-ASCII text, the emoji as a surrogate pair, so the store has to escape exactly
        // the same set.
        var strings = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["unicode \"quoted\""] = "Grüße, 日本 \n line", ["tag"] = "<b>&'\u0001", ["emoji"] = "ball \U0001F3C0", ["empty"] = "",
        };
        store = Open();
        // The reopened store has loaded this key from the first save; left in place, it would show
        // up in the ints section and break the comparison.
        store.DeleteKey("only");
        // Set out of order: the file sorts them.
        foreach (var (k, v) in ints.Reverse()) store.SetInt(k, v);
        foreach (var (k, v) in floats.Reverse()) store.SetFloat(k, v);
        foreach (var (k, v) in strings.Reverse()) store.SetString(k, v);
        store.Save();
        // Comparing as text first gives a readable difference on failure. The byte comparison
        // after it also catches a byte order mark, which ReadAllText strips.
        Assert.Equal(Encoding.UTF8.GetString(SerializerText(ints, floats, strings)), File.ReadAllText(SettingsPath));
        Assert.Equal(SerializerText(ints, floats, strings), File.ReadAllBytes(SettingsPath));

        // A second save from the same store writes the same text again (the buffers are reused).
        store.SetInt("b", 5);
        ints["b"] = 5;
        store.Save();
        Assert.Equal(SerializerText(ints, floats, strings), File.ReadAllBytes(SettingsPath));
    }

    [Fact]
    public void Reads_return_the_default_for_absent_keys_and_for_another_type()
    {
        SettingsStore store = Open();
        Assert.False(store.HasKey("k"));
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        store.SetInt("k", 5);
        // HasKey answers for a key of any type, while each typed getter sees just values of its
        // own type.
        Assert.True(store.HasKey("k"));
        Assert.Equal(5, store.GetInt("k", 7));
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        Assert.Equal("d", store.GetString("k", "d"));

        // A write with another type replaces the value rather than adding a second one.
        store.SetString("k", "text");
        // The int 5 is gone, so the caller's default 7 comes back.
        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal("text", store.GetString("k", "d"));
    }

    [Fact]
    public void Deletions_reach_the_file()
    {
        SettingsStore store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();

        store.DeleteKey("a");
        store.Save();
        SettingsStore afterDelete = Open();
        Assert.False(afterDelete.HasKey("a"));
        Assert.Equal(2f, afterDelete.GetFloat("b"));

        // This store got b and c from the file, not from setters. DeleteAll must drop loaded
        // values and count as a change, or the Save after it would write nothing.
        afterDelete.DeleteAll();
        afterDelete.Save();
        SettingsStore afterDeleteAll = Open();
        Assert.False(afterDeleteAll.HasKey("b"));
        Assert.False(afterDeleteAll.HasKey("c"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        SettingsStore store = Open();
        store.Save();
        Assert.False(File.Exists(SettingsPath)); // nothing set yet

        store.SetInt("a", 1);
        store.Save();
        // A date far in the past makes a rewrite visible: any write would stamp the current time,
        // however coarse the file system's clock is.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(SettingsPath, old);

        store.Save();
        // Setting an equal value must not mark the store as changed, or the Save below would touch
        // the file.
        store.SetInt("a", 1);          // same value
        store.DeleteKey("missing");    // nothing to delete
        store.Save();
        Assert.Equal(old, File.GetLastWriteTimeUtc(SettingsPath));

        store.SetInt("a", 2);
        store.Save();
        Assert.NotEqual(old, File.GetLastWriteTimeUtc(SettingsPath));
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_save_is_ignored_and_removed_at_start()
    {
        SettingsStore store = Open();
        store.SetInt("curr_level", 3);
        store.Save();
        // A save killed before its rename leaves a partial temp file next to the intact one.
        File.WriteAllText(SettingsPath + ".tmp", "{\"ints\":{\"curr_lev");

        SettingsStore reopened = Open();
        // The value comes from the intact settings file; the partial temp text is never taken as a
        // newer save.
        Assert.Equal(3, reopened.GetInt("curr_level"));
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Contains(".tmp", Assert.Single(_log));

        reopened.SetInt("curr_level", 4);
        reopened.Save();
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Equal(4, Open().GetInt("curr_level"));
        // One file in the folder means the partial temp file was deleted, not set aside the way a
        // corrupt settings file is.
        Assert.Single(Directory.GetFiles(_folder.Path));
    }

    /// <summary>
    /// A load is all or nothing. The truncated text holds a complete curr_level of 3 before the
    /// cut, yet the key must be absent afterwards. The last case is well-formed JSON but gives the
    /// key a two types, which the store's rule of one type per key forbids. The first argument just
    /// names the case in the test output.
    /// </summary>
    [Theory]
    [InlineData("garbage", "not json at all")]
    [InlineData("truncated", "{\"ints\":{\"curr_level\":3},\"strings\":{\"first_st")]
    [InlineData("empty", "")]
    [InlineData("not an object", "[1, 2, 3]")]
    [InlineData("null", "null")]
    [InlineData("wrong value type", "{\"ints\":{\"curr_level\":\"three\"}}")]
    [InlineData("fractional int", "{\"ints\":{\"curr_level\":3.5}}")]
    [InlineData("null string", "{\"strings\":{\"a\":null}}")]
    [InlineData("key in two sections", "{\"ints\":{\"a\":1},\"floats\":{\"a\":2}}")]
    public void A_corrupt_file_is_moved_aside_logged_once_and_the_store_starts_empty(string _, string content)
    {
        File.WriteAllText(SettingsPath, content);

        SettingsStore store = Open();

        Assert.Single(_log);
        Assert.False(store.HasKey("curr_level"));
        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(SettingsPath));
        string aside = Assert.Single(Directory.GetFiles(_folder.Path, SettingsStore.DefaultFileName + ".corrupt-*"));
        // The set-aside file keeps the exact content, so nothing the player had is lost by
        // starting empty.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Path.GetFileName(aside), _log[0]);

        // The store carries on normally and keeps the set-aside file.
        store.SetInt("curr_level", 1);
        store.Save();
        // The new file is valid, so this reopening adds no second log line and sets nothing more
        // aside.
        Assert.Equal(1, Open().GetInt("curr_level"));
        Assert.True(File.Exists(aside));
        Assert.Single(_log);
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_are_both_kept()
    {
        File.WriteAllText(SettingsPath, "first");
        Open();
        File.WriteAllText(SettingsPath, "second");
        Open();

        string[] aside = Directory.GetFiles(_folder.Path, SettingsStore.DefaultFileName + ".corrupt-*");
        // Contents are sorted because neither the directory listing nor the suffixes promise an
        // order. Finding both texts shows that the second move neither overwrote the first nor
        // failed on a name already taken.
        Assert.Equal(["first", "second"], aside.Select(File.ReadAllText).Order());
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void A_missing_folder_is_a_first_launch_and_is_created_by_the_first_save()
    {
        // Two levels are missing, so the save has to create the parent as well as the folder
        // itself.
        string folder = Path.Combine(_folder.Path, "not", "yet");
        var store = new SettingsStore(folder, _log.Add);
        Assert.False(store.HasKey("a"));

        store.SetString("a", "b");
        store.Save();

        Assert.Empty(_log);
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, SettingsStore.DefaultFileName)));
        Assert.Equal("b", saved.RootElement.GetProperty("strings").GetProperty("a").GetString());
    }
}
