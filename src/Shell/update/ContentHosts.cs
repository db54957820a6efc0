using Kesto.Engine;

namespace kesto.manager;

/// <summary>The content hosts of a session (primary CDN, backup CDN, origin), each a resource base ending in "/". A
/// load tries the last good host first (<see cref="AppConfig.WebUrl"/>), then the others in their order, and moves on
/// only when a host is down: it cannot be reached, does not answer in time, or answers with a server error.</summary>
public static class ContentHosts
{
    /// <summary>The hosts in their configured order. <see cref="AppConfig.WebUrl"/> is the one in use; when it is not
    /// one of them (set on its own), it is the only host.</summary>
    public static IReadOnlyList<string> Order()
    {
        var all = AppConfig.WebUrls;
        var good = AppConfig.WebUrl;
        if (!all.Contains(good)) return [good];
        return [good, .. all.Where(h => h != good)];
    }

    /// <summary>Remembers <paramref name="host"/> as the last good host, for the rest of the session.</summary>
    public static void Served(string host, string what)
    {
        if (AppConfig.WebUrl != host) Log.Info($"content host {host} is in use from now on");
        AppConfig.WebUrl = host;
        Log.Info($"content host {host} served {what}");
    }

    /// <summary>Whether a failed load is the host's fault, so that the next host may answer: no connection, no answer
    /// in time, a body cut short, or a server error. Any other answer (a 404 among them) is the content's own.</summary>
    public static bool IsHostDown(TransferFailure failure, long status) => failure switch
    {
        TransferFailure.Resolve or TransferFailure.Connect or TransferFailure.Timeout or TransferFailure.Cut => true,
        TransferFailure.Status => status >= 500,
        _ => false,
    };

    /// <summary>Reads a list of resource bases separated by commas: each an http(s) URL without user name or query,
    /// given a final "/". Throws <see cref="FormatException"/> naming the bad entry.</summary>
    public static string[] Parse(string list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var hosts = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(h => IsBase(h) ? (h.EndsWith('/') ? h : h + "/") : throw new FormatException($"\"{h}\" is not an http:// or https:// URL without user name or query"))
            .Distinct().ToArray();
        return hosts.Length > 0 ? hosts : throw new FormatException("no content URL is given");
    }

    static bool IsBase(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
        && u.Host.Length > 0 && u.UserInfo.Length == 0 && u.Query.Length == 0 && u.Fragment.Length == 0;
}
