/*
 * Tests the preference store that keeps its values in a JSON file: saving and reopening, corrupt
 * files, failed writes and typed reads. Each test works in its own temporary folder with the log
 * sent to a list. Reopening means building a second store on the same path, so what it returns
 * must have come from disk. Dispose restores the sink and removes the folder.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Preferences;

public sealed class FilePreferenceStoreTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> logged = new();
    readonly Action<LogEntry>? sink = Log.Sink;

    public FilePreferenceStoreTests()
    {
        Directory.CreateDirectory(folder);
        Log.Sink = logged.Add;
    }

    string FilePath => Path.Combine(folder, FilePreferenceStore.DEFAULT_FILE_NAME);

    public void Dispose()
    {
        Log.Sink = sink;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetInt("HasPlayed", 1);
        store.SetFloat("MusicVolumePrefsKey", 0.3f);
        // Commas, quotes and Chinese characters must come through the JSON escaping unchanged.
        store.SetString("TutorialCompletions", "a,b \"quoted\" 中文");
        store.SetInt("temporary", 5);
        store.DeleteKey("temporary");
        store.Save();

        var reopened = new FilePreferenceStore(FilePath);

        Assert.Equal(1, reopened.GetInt("HasPlayed"));
        Assert.Equal(0.3f, reopened.GetFloat("MusicVolumePrefsKey"));
        Assert.Equal("a,b \"quoted\" 中文", reopened.GetString("TutorialCompletions"));
        Assert.False(reopened.HasKey("temporary"));
        // No temporary file may remain beside the saved one.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.DoesNotContain(logged, e => e.Type >= LogType.Error);
    }

    [Fact]
    public void Engine_quit_saves_the_installed_store()
    {
        // The test never calls Save itself, so the value read at the end must have been written
        // while the engine shut down.
        var store = new FilePreferenceStore(FilePath);
        using (var engine = GameEngine.CreateForTests(new EngineOptions { Preferences = store }))
        {
            // The test's namespace ends in Preferences, so the engine's class needs the Engine
            // prefix here.
            Engine.Preferences.SetInt("NotificationsEnabled", 1);
            Engine.Application.Quit();
            Assert.True(engine.HasQuit);
        }

        Assert.Equal(1, new FilePreferenceStore(FilePath).GetInt("NotificationsEnabled"));
    }

    /// <summary>
    /// The rows range from broken syntax to well-formed JSON with an unusable entry. A float ends
    /// near 3.4e38, so 1e40 does not fit, and 1e400 is beyond a double as well. The rows with key
    /// "k" let the test check that nothing of a bad entry is kept.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "{\"version\":1,\"entries\":[{\"key\":\"HasPlayed\",\"type\":\"int\",\"val" },
        { "not json", "\u0000\u0001garbage" },
        { "wrong shape", "[1,2,3]" },
        { "entry without key", "{\"version\":1,\"entries\":[{\"type\":\"int\",\"value\":1}]}" },
        { "value of the wrong kind", "{\"version\":1,\"entries\":[{\"key\":\"k\",\"type\":\"int\",\"value\":\"x\"}]}" },
        { "real past single precision", "{\"version\":1,\"entries\":[{\"key\":\"k\",\"type\":\"float\",\"value\":1e40}]}" },
        { "negative real past single precision", "{\"version\":1,\"entries\":[{\"key\":\"k\",\"type\":\"float\",\"value\":-1e40}]}" },
        { "real past double precision", "{\"version\":1,\"entries\":[{\"key\":\"k\",\"type\":\"float\",\"value\":1e400}]}" },
        { "escaped half surrogate in a key", "{\"version\":1,\"entries\":[{\"key\":\"\\ud800\",\"type\":\"int\",\"value\":1}]}" },
        { "escaped half surrogate in a value", "{\"version\":1,\"entries\":[{\"key\":\"k\",\"type\":\"string\",\"value\":\"a\\udc00\"}]}" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_reported_set_aside_and_gives_defaults(string what, string content)
    {
        File.WriteAllText(FilePath, content);

        var store = new FilePreferenceStore(FilePath);

        Assert.True(store.LoadFailed, what);
        // The truncated row does contain HasPlayed, but the default of 7 comes back, so no part of
        // a failed file is taken over.
        Assert.Equal(7, store.GetInt("HasPlayed", 7));
        Assert.False(store.HasKey("k"));
        Assert.Contains(logged, e => e.Type == LogType.Error && e.Message.Contains("corrupt"));
        // The bad content is kept under a second name, so the next save does not destroy it.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));

        // The store still works and its next save replaces the bad file with a good one.
        store.SetInt("HasPlayed", 1);
        store.Save();
        var reopened = new FilePreferenceStore(FilePath);
        Assert.False(reopened.LoadFailed);
        Assert.Equal(1, reopened.GetInt("HasPlayed"));
    }

    /// <summary>
    /// An entry of an unknown type is passed over without failing the load, unlike a known type
    /// with the wrong kind of value, which marks the whole file as corrupt.
    /// </summary>
    [Fact]
    public void Unknown_entry_types_are_skipped_and_the_rest_kept()
    {
        File.WriteAllText(FilePath,
            "{\"version\":2,\"entries\":[{\"key\":\"a\",\"type\":\"vector\",\"value\":[1]},{\"key\":\"b\",\"type\":\"int\",\"value\":4}]}");

        var store = new FilePreferenceStore(FilePath);

        Assert.False(store.LoadFailed);
        Assert.False(store.HasKey("a"));
        Assert.Equal(4, store.GetInt("b"));
    }

    [Fact]
    public void A_failed_write_is_logged_and_keeps_the_values()
    {
        // A folder where the file should be makes the final rename fail.
        var blocked = Path.Combine(folder, "blocked.json");
        // The store is created before the folder takes its path, so it starts without a load
        // problem and the failure belongs to Save alone.
        var store = new FilePreferenceStore(blocked);
        Directory.CreateDirectory(blocked);
        store.SetInt("x", 3);

        store.Save();

        Assert.Contains(logged, e => e.Type == LogType.Error && e.Message.Contains("could not be saved"));
        // The changes stay marked as unsaved and readable in memory, and the temporary file is
        // cleaned up.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(3, store.GetInt("x"));
        Assert.False(File.Exists(blocked + ".tmp"));
    }

    /// <summary>
    /// A key stored as a float reads as missing through the other types: the int default 0 and the
    /// empty string, with no conversion of 2.5.
    /// </summary>
    [Fact]
    public void Typed_reads_do_not_cross_types()
    {
        var store = new FilePreferenceStore(FilePath);
        store.SetFloat("f", 2.5f);
        Assert.Equal(0, store.GetInt("f"));
        Assert.Equal("", store.GetString("f"));
        Assert.Equal(2.5f, store.GetFloat("f"));
    }
}
