/*
 * Runs the built tool in a child process and checks its exit code, output and error text as a
 * script would see them. Run waits for a command to finish, while the serve test uses Start
 * directly because a server keeps running until it is killed. The tests tie exit codes to causes:
 * 0 for success, 1 for refused content, 2 for a bad command line, 3 for a port that cannot be
 * listened on and 4 for a folder that cannot be written. Files go into a TempDir, whose indexer
 * gives a path inside it.
 */
using System.Diagnostics;

namespace Kesto.ContentTool.Tests;

/// <summary>The built program, run as the demo and the CI run it.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The tool is expected beside the test assembly and is started through dotnet, so no
    /// platform-specific executable is needed.
    /// </summary>
    private static readonly string Tool = Path.Combine(AppContext.BaseDirectory, "kesto-content.dll");

    private static ProcessStartInfo Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Tool);
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        // Both streams are read while the child runs. Waiting first could hang: a child that fills
        // one pipe blocks on writing and does not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the tool did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_names_every_command_and_the_exit_codes()
    {
        // Help must come out the same with and without a command in front of it.
        foreach (var args in new[] { ["--help"], new[] { "build", "--help" } })
        {
            var help = Run(args);
            Assert.Equal(0, help.Code);
            Assert.Contains("kesto-content build <source>", help.Out);
            Assert.Contains("kesto-content serve <folder>", help.Out);
            Assert.Contains("0 done, 1 failed", help.Out);
        }
    }

    // "{tmp}" stands for a fresh folder; every bad command line exits 2 with one line and the pointer to the help.
    [Theory]
    [InlineData("unknown command \"pack\"", "pack")]
    [InlineData("unknown command \"biuld\" (did you mean build?)", "biuld", "x")]
    [InlineData("unknown option --prot for serve (did you mean --port?)", "serve", "{tmp}", "--prot", "8080")]
    [InlineData("unknown option --qiuet for build (did you mean --quiet?)", "build", "{tmp}", "--out", "o", "--qiuet")]
    [InlineData("--port before a command: give one of build, serve, keygen, publish, rollback, encipher first", "--port", "8080")]
    [InlineData("no such folder: {tmp}/none", "build", "{tmp}/none", "--out", "{tmp}/out")]
    [InlineData("no such folder: {tmp}/none", "serve", "{tmp}/none")]
    [InlineData("no such file: {tmp}/none.dll", "encipher", "{tmp}/none.dll", "{tmp}/out", "--key-from-settings", "{tmp}/k.json")]
    [InlineData("no such folder: {tmp}/keys (for {tmp}/keys/signing.pem)", "keygen", "{tmp}/keys/signing.pem")]
    [InlineData("--port wants a whole number, not \"many\"", "serve", "{tmp}", "--port", "many")]
    [InlineData("--port wants a whole number, not \"many\"", "serve", "{tmp}", "--port=many")]
    [InlineData("--status wants <path>=<code>", "serve", "{tmp}", "--status", "/a")]
    [InlineData("--out needs a value", "build", "{tmp}", "--out")]
    [InlineData("--quiet takes no value", "build", "{tmp}", "--quiet=yes")]
    [InlineData("build needs --out <server-root>", "build", "{tmp}")]
    public void A_bad_command_line_exits_2_with_one_line_naming_the_fault(string message, params string[] args)
    {
        using var tmp = new TempDir();
        // The expected message is filled in too, since several messages repeat the path they were
        // given.
        string Fill(string a) => a.Replace("{tmp}", tmp.Path);
        var r = Run([.. args.Select(Fill)]);
        Assert.Equal(2, r.Code);
        // Dropping empty entries removes the piece after the final line end, so exactly one line
        // must remain.
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Start and end are checked apart, which leaves room for further wording between the fault
        // and the pointer to the help.
        Assert.StartsWith("kesto-content: " + Fill(message), line);
        Assert.EndsWith("(see kesto-content --help)", line);
        // Nothing the line did not ask for is made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp.Path));
    }

    [Fact]
    public void Build_of_the_demo_content_prints_the_updates_and_a_refusal_exits_1_with_the_reason()
    {
        using var tmp = new TempDir();
        var ok = Run("build", Path.Combine(AppContext.BaseDirectory, "samples", "Content"), "--out", tmp["server"], "--package", tmp["package"]);
        Assert.Equal(0, ok.Code);
        Assert.Contains("202402010000_202401010000.txt", ok.Out);
        // Progress on the error stream ends at the whole build; the summary counts what was written.
        var progress = ok.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(progress, l => Assert.Matches(@"^kesto-content: \S+\.zip: \d+/\d+ files, .+ of .+ \(\d+%\)$", l));
        Assert.EndsWith("(100%)", progress[^1]);
        // Each archive's last line is printed before the next archive's first, one file apart: none is left open.
        var lines = progress.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^kesto-content: (\S+): (\d+)/")).ToList();
        // The file count runs on across archives instead of starting again. If one archive ends at
        // 3, the next must begin at 4.
        for (int i = 1; i < lines.Count; i++)
            if (lines[i].Groups[1].Value != lines[i - 1].Groups[1].Value)
                Assert.Equal(int.Parse(lines[i - 1].Groups[2].Value) + 1, int.Parse(lines[i].Groups[2].Value));
        var last = System.Text.RegularExpressions.Regex.Match(progress[^1], @": (\d+)/(\d+) files");
        Assert.Equal(last.Groups[1].Value, last.Groups[2].Value);
        // The two archives are the package's data.zip and one update. The file count must equal
        // the last progress line's, so the summary and the progress cannot drift apart.
        Assert.Matches($@"\nbuilt 2 archive\(s\), {last.Groups[1].Value} file\(s\), .+ in \d+\.\d s\s*$", ok.Out);
        Assert.StartsWith("202402010000|", File.ReadAllText(tmp["server/1/1/pc/version.txt"]));
        Assert.StartsWith("202401010000|", File.ReadAllText(tmp["package/version.txt"]));
        Assert.StartsWith("UpdateTip1 = Could not get", File.ReadAllText(tmp["package/language_en.txt"])); // beside the default table

        // The packaged version is valid and has its folder, so the folder named v2 is the only
        // thing left to refuse.
        tmp.Write("bad/content.json", """{ "packaged": "202401010000" }""");
        tmp.Write("bad/versions/202401010000/a.txt", "a");
        tmp.Write("bad/versions/v2/a.txt", "b");
        var refused = Run("build", tmp["bad"], "--out", tmp["out"]);
        Assert.Equal(1, refused.Code);
        Assert.Contains("refused: malformed version \"v2\"", refused.Err);
        Assert.False(Directory.Exists(tmp["out"]));
    }

    [Fact]
    public async Task Serve_prints_its_url_and_answers_with_the_flags_given()
    {
        using var tmp = new TempDir();
        tmp.Write("www/1/1/pc/version.txt", "202402010000|0|1");
        tmp.Write("www/1/1/pc/big.zip", new string('z', 50_000));
        // Port 0 lets the system choose a free one, so parallel runs do not collide. The status
        // rule "1/1/pc/gone.txt?v=0=503" holds two equals signs: the code is what follows the last
        // one. The request below has no query and still gets 503, so the query plays no part in
        // the match.
        using var p = Process.Start(Start("serve", tmp["www"], "--port", "0", "--cut-after", "1000",
            "--status", "1/1/pc/gone.txt?v=0=503"))!;
        try
        {
            // The timeout keeps a silent server from hanging the test, and the empty string in
            // place of a null makes an early exit fail on the next assertion.
            var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "";
            Assert.StartsWith("serving ", line);
            // The address starts four characters after the beginning of " at ". It carries the
            // port really chosen, which the requests below need.
            var url = new Uri(line[(line.IndexOf(" at ") + 4)..]);
            Assert.Equal("127.0.0.1", url.Host);

            using var http = new HttpClient { BaseAddress = url };
            // The text is 16 bytes, well under the 1000-byte cut, so it arrives whole.
            Assert.Equal("202402010000|0|1", await http.GetStringAsync("1/1/pc/version.txt?v=1"));
            Assert.Equal(503, (int)(await http.GetAsync("1/1/pc/gone.txt")).StatusCode);
            // A raw request is used because HttpClient throws when a body ends before its declared
            // length, and here 1000 of 50,000 bytes are expected.
            var cut = RawResponse.Send(url.Port, "GET", "/1/1/pc/big.zip");
            Assert.Equal(1000, cut.Body.Length);
            // This is the log line of the first request, though it is read after three: lines wait
            // in the pipe in order. The last number is the bytes sent.
            Assert.Equal("GET /1/1/pc/version.txt?v=1 200 16", await p.StandardOutput.ReadLineAsync());
        }
        finally
        {
            // The server does not stop by itself. Waiting after the kill makes sure it has let go
            // of the folder before TempDir is disposed.
            p.Kill();
            p.WaitForExit();
        }
    }

    [Fact]
    public void Encipher_writes_the_module_under_the_settings_key_and_the_symbols_plain()
    {
        using var tmp = new TempDir();
        // Any compiled .NET module does: the tool's own.
        var image = File.ReadAllBytes(Tool);
        Directory.CreateDirectory(tmp["bin"]);
        File.WriteAllBytes(tmp["bin/Game.dll"], image);
        File.WriteAllBytes(tmp["bin/Game.pdb"], [1, 2, 3]);
        // Sixteen ASCII characters give 16 bytes, the size of an AES-128 key.
        const string key = "0123456789abcdef";
        // The field is written here with a small s, yet it is found, while the refusal further
        // down calls it ScriptKey.
        tmp.Write("kesto.settings.json", "{ \"scriptKey\": \"" + key + "\" }");
        var r = Run("encipher", tmp["bin/Game.dll"], tmp["data"], "--key-from-settings", tmp["kesto.settings.json"]);
        Assert.Equal(0, r.Code);
        // The key must not show up in either stream, where a build log would keep it.
        Assert.DoesNotContain(key, r.Out + r.Err);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(key);
        var cipher = File.ReadAllBytes(tmp["data/hoject.obj"]);
        // PKCS7 adds 1 to 16 bytes, a whole block when the length is already a multiple of 16: 30
        // bytes become 32, and 32 become 48.
        Assert.Equal((image.Length / 16 + 1) * 16, cipher.Length);
        Assert.Equal(image, aes.DecryptEcb(cipher, System.Security.Cryptography.PaddingMode.PKCS7));
        // The symbols are found beside the module under the same base name and copied unchanged.
        // The output names are fixed and do not follow Game.dll.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(tmp["data/HotFix_Project.pdb"]));

        // Leaving out the key option is a fault of the command line, hence 2; a settings file
        // without a usable key is refused content, hence 1.
        Assert.Equal(2, Run("encipher", tmp["bin/Game.dll"], tmp["data"]).Code);
        // The key here has a good length but stands under another name, so it must not be taken
        // instead.
        tmp.Write("none.json", "{ \"StringKey\": \"0123456789abcdef\" }");
        var refused = Run("encipher", tmp["bin/Game.dll"], tmp["out"], "--key-from-settings", tmp["none.json"]);
        Assert.Equal(1, refused.Code);
        Assert.Contains("names no ScriptKey", refused.Err);
        tmp.Write("short.json", "{ \"ScriptKey\": \"short\" }");
        Assert.Equal(1, Run("encipher", tmp["bin/Game.dll"], tmp["out"], "--key-from-settings", tmp["short.json"]).Code);
        Assert.False(File.Exists(tmp["out/hoject.obj"]));

        // A file that is not a .NET module is refused before anything is written.
        tmp.Write("README.md", "# not a module\n");
        var notModule = Run("encipher", tmp["README.md"], tmp["out"], "--key-from-settings", tmp["kesto.settings.json"]);
        Assert.Equal(1, notModule.Code);
        // Only the beginning of the error is compared, cut to the length of the expected text, so
        // more detail may follow it.
        Assert.Equal($"kesto-content: refused: {tmp["README.md"]} is not a .NET module", notModule.Err.Trim()[..($"kesto-content: refused: {tmp["README.md"]} is not a .NET module".Length)]);
        // None of the refused runs above may have created this folder either, since they all share
        // it.
        Assert.False(Directory.Exists(tmp["out"]));
    }

    [Fact]
    public void Version_prints_the_tool_and_its_version()
    {
        var r = Run("--version");
        Assert.Equal((0, "kesto-content 0.1.0"), (r.Code, r.Out.Trim()));
    }

    [Fact]
    public void Serve_on_a_port_in_use_says_it_cannot_listen_and_exits_3()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp["www"]);
        // Holding a real listener keeps the port occupied until the test ends, so the tool meets a
        // true conflict.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var r = Run("serve", tmp["www"], "--port", port.ToString());
        Assert.Equal(3, r.Code);
        Assert.Equal($"kesto-content: failed: cannot listen on 127.0.0.1:{port}: Address already in use", r.Err.Trim());
    }

    [Theory]
    [InlineData("--out")]
    [InlineData("--package")]
    public void Build_into_a_folder_that_cannot_be_made_names_it_and_why_and_exits_4(string option)
    {
        using var tmp = new TempDir();
        // A plain file stands where a parent folder would be needed, so creating "sub" below it
        // must fail whatever the user's rights.
        var blocker = tmp.Write("blocker", "a file where a folder should go");
        var args = new List<string> { "build", Path.Combine(AppContext.BaseDirectory, "samples", "Content"), "--out", tmp["server"], "--package", tmp["package"] };
        // Swaps only the value after the tested option; the other folder stays usable, so the
        // failure can come from one place.
        args[args.IndexOf(option) + 1] = Path.Combine(blocker, "sub");
        var r = Run([.. args]);
        Assert.Equal(4, r.Code);
        var what = option == "--out" ? "server (--out)" : "package (--package)";
        // The message names both the folder asked for and the file in its way.
        Assert.Equal($"kesto-content: failed: cannot write the {what} folder {Path.Combine(blocker, "sub")}: {blocker} is a file", r.Err.Trim());
    }

    /// <summary>
    /// A near name earns a suggestion, and nested fields are given with their full path. "colour"
    /// resembles no known field, and because the whole text is compared, an added suggestion would
    /// fail that row.
    /// </summary>
    [Theory]
    [InlineData("""{ "pakaged": "202401010000" }""", "unknown field \"pakaged\" (did you mean \"packaged\"?)")]
    [InlineData("""{ "packaged": "202401010000", "server": { "vesion": "202401010000" } }""", "unknown field \"server.vesion\" (did you mean \"server.version\"?)")]
    [InlineData("""{ "packaged": "202401010000", "colour": "red" }""", "unknown field \"colour\"")]
    [InlineData("""{ "packaged": "202401010000", "server": { "bases": "202401010000" } }""", "the field \"server.bases\" takes a list of texts in quotes (line 1)")]
    [InlineData("""{ "packaged": 202401010000 }""", "the field \"packaged\" takes a text in quotes (line 1)")]
    public void A_bad_manifest_field_is_named_with_the_file_and_a_near_miss(string manifest, string message)
    {
        using var tmp = new TempDir();
        var file = tmp.Write("src/content.json", manifest);
        tmp.Write("src/versions/202401010000/a.txt", "a");
        var r = Run("build", tmp["src"], "--out", tmp["out"]);
        Assert.Equal(1, r.Code);
        Assert.Equal($"kesto-content: refused: {file}: {message}", r.Err.Trim());
        // Guards against an exception's type name or stack trace reaching the user.
        Assert.DoesNotContain("Kesto.ContentTool", r.Err);
    }
}
