/*
 * Tests the preferences store and the JSON file behind it. Each test gets its own temporary
 * folder, and Restart imitates a new process by clearing the in-memory state and pointing the
 * store at the same file again. What a test reads after Restart must therefore come from disk.
 * Several tests damage the file or block the temporary one beside it, to check that saved values
 * are replaced whole or not at all.
 */
namespace Kesto.Engine.Tests;

public class PrefsTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the Guid gives each its own
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "kesto-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "prefs.json");

    public PrefsTests()
    {
        Directory.CreateDirectory(dir);
        Prefs.FilePath = FilePath;
    }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that cannot be removed because of an I/O error must not fail a test that has
        // passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>What a new process sees: the store forgets everything and reads its file again.</summary>
    void Restart()
    {
        // Reset drops the stored values along with the configured path. The sink is added and the
        // path set again so that load errors reach LogSink and the reads use this test's file.
        World.Reset();
        Log.AddSink(LogSink);
        Prefs.FilePath = FilePath;
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        Prefs.SetInt("lv", 42);
        Prefs.SetFloat("vol", 0.7f);
        // JSON has no number for infinity, so this value needs a form of its own in the file. The
        // name below checks escaping of quotes and line breaks as well as text outside ASCII.
        Prefs.SetFloat("inf", float.PositiveInfinity);
        Prefs.SetString("name", "小明 \"quoted\"\n");
        Prefs.SetString("empty", "");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();
        Restart();
        Assert.Equal(42, Prefs.GetInt("lv"));
        Assert.Equal(0.7f, Prefs.GetFloat("vol"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("inf"));
        Assert.Equal("小明 \"quoted\"\n", Prefs.GetString("name"));
        // HasKey tells a stored empty string from a missing key, which GetString alone could not
        // do.
        Assert.True(Prefs.HasKey("empty"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk()
    {
        Prefs.SetInt("a", 1);
        Restart();
        Assert.False(Prefs.HasKey("a"));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Values_have_one_kind_each_and_defaults_otherwise()
    {
        // A getter of another kind returns the default instead of converting or throwing. Setting
        // the key as an int then replaces the text, so GetString falls back to an empty string.
        Prefs.SetString("k", "text");
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal(5, Prefs.GetInt("k", 5));
        Assert.Equal(1.5f, Prefs.GetFloat("k", 1.5f));
        Prefs.SetInt("k", 3);
        Assert.Equal(3, Prefs.GetInt("k"));
        Assert.Equal("", Prefs.GetString("k"));
        Assert.Equal("dflt", Prefs.GetString("missing", "dflt"));
    }

    [Fact]
    public void Delete_all_empties_the_saved_store()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        // This save puts both keys on disk, so their absence after Restart shows that the emptied
        // store replaced the file.
        Prefs.Save();
        Prefs.DeleteAll();
        Prefs.Save();
        Restart();
        Assert.False(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    [Fact]
    public void Crash_during_a_write_leaves_the_old_file_intact()
    {
        Prefs.SetInt("lv", 1);
        Prefs.Save();
        // The process died while writing the next version: a half-written temporary file is all it left.
        File.WriteAllText(FilePath + ".tmp", "{\"version\":1,\"entries\":{\"lv\":{\"type\":\"int\",\"va");
        // Loading must ignore the leftover without even logging it, and the following save must
        // succeed although the temporary name is already taken.
        Restart();
        Assert.Equal(1, Prefs.GetInt("lv"));
        Assert.Empty(LogSink.Errors);
        Prefs.SetInt("lv", 2);
        Prefs.Save();
        Restart();
        Assert.Equal(2, Prefs.GetInt("lv"));
    }

    [Fact]
    public void Failed_write_reaches_the_caller_and_keeps_the_old_file()
    {
        Prefs.SetInt("lv", 1);
        Prefs.Save();
        var before = File.ReadAllBytes(FilePath);
        // A folder with the temporary file's name makes the write fail before the real file is
        // touched. The exception type may differ between systems, so two are accepted.
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be created
        Prefs.SetInt("lv", 2);
        var ex = Record.Exception(() => Prefs.Save());
        Assert.True(ex is IOException or UnauthorizedAccessException, $"unexpected {ex}");
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Restart();
        Assert.Equal(1, Prefs.GetInt("lv"));
    }

    /// <summary>
    /// The cases are an empty file, broken JSON, a wrong root, another version, missing entries,
    /// and single entries with a wrong value, an unknown type or no object. 99999999999 is valid
    /// JSON but exceeds the int maximum of 2147483647. Each case must log exactly one error that
    /// names the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("not json at all")]
    [InlineData("{\"version\":2,\"entries\":{}}")]
    [InlineData("{\"version\":1}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":\"x\"}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"int\",\"value\":99999999999}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":{\"type\":\"blob\",\"value\":1}}}")]
    [InlineData("{\"version\":1,\"entries\":{\"a\":5}}")]
    public void Damaged_file_is_logged_and_read_as_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        Restart();
        Assert.False(Prefs.HasKey("a"));
        var error = Assert.Single(LogSink.Errors);
        Assert.Contains(FilePath, error);
        // The store goes on working and its next save replaces the damaged file.
        Prefs.SetInt("a", 7);
        Prefs.Save();
        Restart();
        Assert.Equal(7, Prefs.GetInt("a"));
    }

    [Fact]
    public void Default_file_lies_in_the_persistent_data_directory()
    {
        // Drops the path set by the constructor, so that the store works out its default from
        // Application.Info.
        World.Reset();
        var previous = Application.Info;
        try
        {
            Application.Info = new PlatformInfo { PersistentDataPath = dir };
            Assert.Equal(Path.Combine(dir, Prefs.DefaultFileName), Prefs.FilePath);
            Prefs.SetInt("x", 1);
            Prefs.Save();
            Assert.True(File.Exists(Path.Combine(dir, Prefs.DefaultFileName)));
        }
        finally { Application.Info = previous; }
    }

    [Fact]
    public void Null_keys_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => Prefs.GetInt(null!));
        // Here the key is valid and the value is null, which SetString refuses too.
        Assert.Throws<ArgumentNullException>(() => Prefs.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => Prefs.HasKey(null!));
    }
}
