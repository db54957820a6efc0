using System.Diagnostics;

namespace Kesto.ContentTool.Tests;

/// <summary>The built program, run as the demo and the CI run it.</summary>
public class CommandLineTests
{
    private static readonly string Tool = Path.Combine(AppContext.BaseDirectory, "kesto-content.dll");

    private static ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the tool did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_names_both_commands_and_bad_command_lines_exit_1()
    {
        var help = Run("--help");
        Assert.Equal(0, help.Code);
        Assert.Contains("kesto-content build <source>", help.Out);
        Assert.Contains("kesto-content serve <folder>", help.Out);

        foreach (var bad in new[] { new[] { "pack" }, ["build", "x"], ["serve", "x", "--port", "many"], ["serve", "x", "--status", "/a"] })
        {
            var r = Run(bad);
            Assert.Equal(1, r.Code);
            Assert.Contains("see kesto-content --help", r.Err);
        }
    }

    [Fact]
    public void Build_of_the_demo_content_prints_the_updates_and_a_refusal_exits_2_with_the_reason()
    {
        using var tmp = new TempDir();
        var ok = Run("build", Path.Combine(AppContext.BaseDirectory, "samples", "Content"), "--out", tmp["server"], "--package", tmp["package"]);
        Assert.Equal(0, ok.Code);
        Assert.Contains("202402010000_202401010000.txt", ok.Out);
        Assert.StartsWith("202402010000|", File.ReadAllText(tmp["server/1/1/pc/version.txt"]));
        Assert.StartsWith("202401010000|", File.ReadAllText(tmp["package/version.txt"]));

        tmp.Write("bad/content.json", """{ "packaged": "202401010000" }""");
        tmp.Write("bad/versions/202401010000/a.txt", "a");
        tmp.Write("bad/versions/v2/a.txt", "b");
        var refused = Run("build", tmp["bad"], "--out", tmp["out"]);
        Assert.Equal(2, refused.Code);
        Assert.Contains("refused: malformed version \"v2\"", refused.Err);
        Assert.False(Directory.Exists(tmp["out"]));
    }

    [Fact]
    public async Task Serve_prints_its_url_and_answers_with_the_flags_given()
    {
        using var tmp = new TempDir();
        tmp.Write("www/1/1/pc/version.txt", "202402010000|0|1");
        tmp.Write("www/1/1/pc/big.zip", new string('z', 50_000));
        using var p = Process.Start(Start("serve", tmp["www"], "--port", "0", "--cut-after", "1000",
            "--status", "1/1/pc/gone.txt?v=0=503"))!;
        try
        {
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "";
            Assert.StartsWith("serving ", line);
            var url = new Uri(line[(line.IndexOf(" at ") + 4)..]);
            Assert.Equal("127.0.0.1", url.Host);

            using var http = new HttpClient { BaseAddress = url };
            Assert.Equal("202402010000|0|1", await http.GetStringAsync("1/1/pc/version.txt?v=1"));
            Assert.Equal(503, (int)(await http.GetAsync("1/1/pc/gone.txt")).StatusCode);
            var cut = RawResponse.Send(url.Port, "GET", "/1/1/pc/big.zip");
            Assert.Equal(1000, cut.Body.Length);
            Assert.Equal("GET /1/1/pc/version.txt?v=1 200 16", await p.StandardOutput.ReadLineAsync());
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    [Fact]
    public void Encipher_writes_the_module_under_the_settings_key_and_the_symbols_plain()
    {
        using var tmp = new TempDir();
        var image = new byte[1000];
        new Random(7).NextBytes(image);
        Directory.CreateDirectory(tmp["bin"]);
        File.WriteAllBytes(tmp["bin/Game.dll"], image);
        File.WriteAllBytes(tmp["bin/Game.pdb"], [1, 2, 3]);
        const string key = "0123456789abcdef";
        tmp.Write("kesto.settings.json", "{ \"scriptKey\": \"" + key + "\" }");
        var r = Run("encipher", tmp["bin/Game.dll"], tmp["data"], "--key-from-settings", tmp["kesto.settings.json"]);
        Assert.Equal(0, r.Code);
        Assert.DoesNotContain(key, r.Out + r.Err);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        var cipher = File.ReadAllBytes(tmp["data/hoject.obj"]);
        Assert.Equal(1008, cipher.Length);
        Assert.Equal(image, aes.DecryptEcb(cipher, System.Security.Cryptography.PaddingMode.PKCS7));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(tmp["data/HotFix_Project.pdb"]));

        Assert.Equal(1, Run("encipher", tmp["bin/Game.dll"], tmp["data"]).Code);
        tmp.Write("none.json", "{ \"StringKey\": \"0123456789abcdef\" }");
        var refused = Run("encipher", tmp["bin/Game.dll"], tmp["out"], "--key-from-settings", tmp["none.json"]);
        Assert.Equal(2, refused.Code);
        Assert.Contains("names no ScriptKey", refused.Err);
        tmp.Write("short.json", "{ \"ScriptKey\": \"short\" }");
        Assert.Equal(2, Run("encipher", tmp["bin/Game.dll"], tmp["out"], "--key-from-settings", tmp["short.json"]).Code);
        Assert.False(File.Exists(tmp["out/hoject.obj"]));
    }
}
