/*
 * Checks how BuildSettings.Load turns a JSON file into settings and what it logs when the file or
 * a value is unusable. Each test either names an absent file or passes JSON through Write, then
 * compares the loaded values with the defaults and counts the entries in LogSink.Errors.
 */
using kesto;
using Kesto.Engine;

namespace Shell.Tests;

public class BuildSettingsTests : ShellTest
{
    string Write(string json)
    {
        var path = Path.Combine(Root, BuildSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void Missing_file_gives_the_defaults()
    {
        var s = BuildSettings.Load(Path.Combine(Root, "absent.json"));
        Assert.Equal("http://127.0.0.1/cli/resource/", s.ResourceRoot);
        Assert.Equal(16, s.ScriptKey.Length);
        Assert.Empty(LogSink.Errors);
    }

    [Fact]
    public void File_overrides_what_it_names()
    {
        // The name stringKey in lower case still sets StringKey, so names match whatever their
        // case. Port 8080 shows up in ResourceRoot, while the default root carries no port.
        var s = BuildSettings.Load(Write("""
            { "ContentServerHost": "content.local", "ContentServerPort": 8080, "GameServerAddress": "10.1.1.1",
              "ScriptKey": "0123456789abcdef", "stringKey": "abcdefghijklmnopqrstuvwx" }
            """));
        Assert.Equal("http://content.local:8080/cli/resource/", s.ResourceRoot);
        Assert.Equal("10.1.1.1", s.GameServerAddress);
        Assert.Equal("0123456789abcdef", s.ScriptKey);
        Assert.Equal("abcdefghijklmnopqrstuvwx", s.StringKey);
    }

    [Fact]
    public void Bad_values_are_logged_without_the_keys()
    {
        var defaults = BuildSettings.Load(Path.Combine(Root, "absent.json"));
        var s = BuildSettings.Load(Write("""{ "ScriptKey": "short-secret", "StringKey": "tiny-secret", "ContentServerHost": "a b/c", "ContentServerPort": 0 }"""));
        Assert.Equal(defaults.ScriptKey, s.ScriptKey);
        Assert.Equal(defaults.StringKey, s.StringKey);
        Assert.Equal(defaults.ResourceRoot, s.ResourceRoot);
        // One error for each bad value: a 12-character script key, an 11-character string key, a
        // host with a space and a slash, and port 0.
        Assert.Equal(4, LogSink.Errors.Count());
        Assert.All(LogSink.Errors, e => Assert.DoesNotContain("secret", e));
    }

    [Fact]
    public void Damaged_file_is_logged_and_gives_the_defaults()
    {
        // The text breaks off after a complete ScriptKey, which must neither be kept nor quoted in
        // the error.
        var s = BuildSettings.Load(Write("""{ "ScriptKey": "0123456789abcdef", """));
        Assert.NotEqual("0123456789abcdef", s.ScriptKey);
        var error = Assert.Single(LogSink.Errors);
        Assert.DoesNotContain("0123456789abcdef", error);
    }

    [Fact]
    public void Text_form_hides_the_keys()
    {
        var s = BuildSettings.Load(Write("""{ "ScriptKey": "0123456789abcdef" }"""));
        Assert.DoesNotContain(s.ScriptKey, s.ToString());
        Assert.DoesNotContain(s.StringKey, s.ToString());
    }
}
