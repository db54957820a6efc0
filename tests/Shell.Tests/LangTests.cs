/*
 * Covers the language table in two halves: how LangManager parses and looks up text, and which
 * file UpdateManager feeds it. The parsing tests build tables straight from strings. The file
 * tests write a different word under the key "Which" into each candidate file, load, and read the
 * word back to learn which file was used.
 */
using kesto;
using kesto.manager;

namespace Shell.Tests;

public class LangTests : ShellTest
{
    /// <summary>
    /// A table of its own, not the shared instance, so no case sees another's keys.
    /// </summary>
    static LangManager Table(string text)
    {
        var t = new LangManager();
        t.LoadData(text);
        return t;
    }

    /// <summary>
    /// The separator is an equals sign with a blank on both sides, so "X=y" has none. Only the text
    /// up to the next separator is kept: "A = b = c" gives "b". Further blanks belong to the text,
    /// a carriage return does not, keys are case-sensitive, and an unknown key gives "".
    /// </summary>
    [Theory]
    [InlineData("CONFIRM = OK", "CONFIRM", "OK")]
    [InlineData("A = b = c", "A", "b")]
    [InlineData("A = b\r\nB = c\r\n", "A", "b")]
    [InlineData("A = b\r\nB = c\r\n", "B", "c")]
    [InlineData("\n\nKey =  two blanks \n\n", "Key", " two blanks ")]
    [InlineData("key = {0} left", "key", "{0} left")]
    [InlineData("lower = x", "LOWER", "")]
    [InlineData("NoSeparator\nX=y\nZ = z", "NoSeparator", "")]
    public void Lines_are_split_at_the_first_separator_and_kept_as_written(string file, string key, string text) =>
        Assert.Equal(text, Table(file).getString(key));

    [Fact]
    public void Lines_without_a_separator_and_empty_lines_store_nothing()
    {
        var t = Table("NoSeparator\n\nX=y\nZ = z\n");
        Assert.Equal(new[] { "Z" }, t.datas.Keys);
    }

    [Fact]
    public void A_second_load_replaces_repeated_keys_and_keeps_the_others()
    {
        var t = Table("A = 1\nB = 2");
        t.LoadData("B = 3\nC = 4");
        Assert.Equal(("1", "3", "4"), (t.getString("A"), t.getString("B"), t.getString("C")));
        // Once isInit is set, LoadData changes nothing; the null text is tried in that state only.
        t.isInit = true;
        t.LoadData("A = ignored");
        t.LoadData(null);
        Assert.Equal("1", t.getString("A"));
    }

    [Fact]
    public void The_table_is_one_instance_until_the_engine_resets()
    {
        var a = LangManager.getInstance();
        Assert.Same(a, LangManager.getInstance());
        Kesto.Engine.World.Reset();
        Assert.NotSame(a, LangManager.getInstance());
    }

    string Loaded(bool fromApp)
    {
        var m = new UpdateManager();
        bool called = false;
        m.LoadContentLang(fromApp, () => called = true);
        // Checked straight after the call, so the callback has to run before LoadContentLang
        // returns.
        Assert.True(called);
        return m.lang.getString("Which");
    }

    /// <summary>
    /// Null leaves a file out; the packaged one is always written. DefaultConfig.lang must be set
    /// beforehand, because it is part of the preferred file's name.
    /// </summary>
    void Files(string? preferred, string? plain, string package = "package")
    {
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(Util.AppContentPath());
        if (preferred != null) File.WriteAllText(Util.DataPath + "language_" + DefaultConfig.lang + ".txt", "Which = " + preferred);
        if (plain != null) File.WriteAllText(Util.DataPath + "language.txt", "Which = " + plain);
        File.WriteAllText(Util.AppContentPath() + "language.txt", "Which = " + package);
    }

    /// <summary>
    /// The order is the downloaded file for the language, the downloaded plain file, then the
    /// package. A newer package skips both downloaded files even when they exist, as in the fifth
    /// row.
    /// </summary>
    [Theory]
    [InlineData("zh", true, true, false, "preferred")]
    [InlineData("zh", false, true, false, "plain")]
    [InlineData("en", false, true, false, "plain")]
    [InlineData("en", false, false, false, "package")]
    [InlineData("zh", true, true, true, "package")]
    [InlineData("", false, true, false, "plain")]
    public void The_language_file_is_chosen_by_version_and_language(string lang, bool preferred, bool plain, bool packageNewer, string expected)
    {
        DefaultConfig.lang = lang;
        Files(preferred ? "preferred" : null, plain ? "plain" : null);
        Assert.Equal(expected, Loaded(packageNewer));
    }

    // The package's own table in the player's language wins over its default one; Chinese is the default's language.
    [Theory]
    [InlineData("en", true, "package en")]
    [InlineData("en", false, "package")]
    [InlineData("zh", true, "package")]
    public void The_packaged_table_in_the_players_language_is_preferred(string lang, bool variant, string expected)
    {
        DefaultConfig.lang = lang;
        Files(null, null);
        // Written for "zh" as well, where the expected "package" shows that the variant is passed
        // over.
        if (variant) File.WriteAllText(Util.AppContentPath() + "language_" + lang + ".txt", "Which = package " + lang);
        Assert.Equal(expected, Loaded(true));
    }

    [Fact]
    public void Without_a_language_code_the_preferred_file_is_the_plain_name()
    {
        DefaultConfig.lang = "";
        Files(null, "plain");
        Assert.Equal("plain", Loaded(false));
    }

    [Fact]
    public void A_missing_packaged_language_file_is_logged_and_the_pipeline_goes_on()
    {
        var m = new UpdateManager();
        bool called = false;
        // Files was not called, so there is no packaged table to read; the callback must still run
        // or the update would stop here.
        m.LoadLangFromAppContent(() => called = true);
        Assert.True(called);
        Assert.Contains(LogSink.Errors, e => e.StartsWith("加载语言包错误： "));
    }
}
