/*
 * Serves one folder from ContentServer and from nginx, sends both the same raw requests and
 * compares the answers. Nginx sets the expected result, so no status or range is written down
 * here.
 */
namespace Kesto.ContentTool.Tests;

/// <summary>The shell must behave the same against both servers, so they must answer the same.</summary>
public class SameAsNginxTests
{
    /// <summary>
    /// Ranges are asked of a 100-byte file whose last offset is 99: "bytes=99-" wants its last
    /// byte, "bytes=100-" starts just past it and "bytes=90-500" runs over the end. The empty
    /// string sends no Range header.
    /// </summary>
    private static readonly string[] Ranges =
        ["", "bytes=10-", "bytes=10-19", "bytes=90-500", "bytes=-5", "bytes=99-", "bytes=100-", "bytes=5000-", "bytes=abc", "bytes=20-10", "bytes=-0", "bytes=-500", "BYTES=3-", "items=0-5", "bytes=10-x"];

    [NginxFact]
    public void Ranges_heads_queries_and_missing_files_are_answered_like_nginx()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["www/1/1/pc"]);
        // As 7 and 256 share no factor, the 100 bytes all differ (offset 10 holds 70), so a slice
        // taken from the wrong offset shows.
        File.WriteAllBytes(dir["www/1/1/pc/a.zip"], Enumerable.Range(0, 100).Select(i => (byte)(i * 7)).ToArray());
        File.WriteAllBytes(dir["www/1/1/pc/empty.zip"], []);
        using var ours = new ContentServer(dir["www"]);
        ours.Start();
        using var nginx = new NginxServer(dir["www"]);

        var asked = Ranges.Select(r => ("GET", "/1/1/pc/a.zip?v=1703275200123", r))
            .Append(("HEAD", "/1/1/pc/a.zip", ""))
            .Append(("HEAD", "/1/1/pc/a.zip", "bytes=10-"))
            .Append(("GET", "/1/1/pc/empty.zip", "bytes=0-"))
            .Append(("GET", "/1/1/pc/none.zip?v=1", ""));
        foreach (var (method, target, range) in asked)
        {
            var header = range.Length > 0 ? $"Range: {range}\r\n" : "";
            var a = RawResponse.Send(ours.Port, method, target, header);
            var b = RawResponse.Send(nginx.Port, method, target, header);
            var what = $"{method} {target} {range}";
            Assert.True(b.Status == a.Status, $"{what}: nginx {b.Status}, ours {a.Status}");
            // A header missing from both answers gives null twice and counts as equal.
            Assert.True(b.Headers.GetValueOrDefault("Content-Range") == a.Headers.GetValueOrDefault("Content-Range"), $"{what}: Content-Range differs");
            // Bodies and lengths of other statuses, such as error pages, are left out of the
            // comparison.
            if (a.Status is 200 or 206)
            {
                Assert.True(b.Headers["Content-Length"] == a.Headers["Content-Length"], $"{what}: Content-Length differs");
                Assert.True(b.Body.AsSpan().SequenceEqual(a.Body), $"{what}: body differs");
            }
        }
    }
}
