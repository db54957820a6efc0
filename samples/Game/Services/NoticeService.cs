using System.Threading.Tasks;
using kesto;
using kesto.manager;
using Kesto.Engine;

/// <summary>Fetches the notice from the content server once per session. A notice that does not come (time-out,
/// server error, text that is not a notice) leaves the hub without it; the cause is logged and kept.</summary>
public static class NoticeService
{
    public const string File = "notice.json";

    static Task<Notice?>? pending;

    public static string Url => AppConfig.WebUrl + File;

    /// <summary>The session's notice fetch, started on the first call.</summary>
    public static Task<Notice?> Fetch(Session session) => pending ??= FetchAsync(session);

    static async Task<Notice?> FetchAsync(Session session)
    {
        var result = await Get(Url);
        if (!result.Ok)
        {
            session.NoticeError = result.Text;
            Log.Warning("[game] no notice: " + result.Text);
            return null;
        }
        try
        {
            var notice = ReadNotice(result.Text);
            session.Notice = notice;
            GameManager.Write("notice " + notice.title);
            EventManager.Instance.DispatchEvent(GameEvents.NoticeArrived, null, notice);
            return notice;
        }
        catch (System.Exception e)
        {
            session.NoticeError = "the notice is not readable: " + e.Message;
            Log.Warning("[game] " + session.NoticeError);
            return null;
        }
    }

    static Notice ReadNotice(string json) => LitJson.JsonMapper.ToObject<Notice>(json);

    /// <summary>One GET through the shell's HTTP request, as a task: the request reports on a timer tick of the main
    /// thread, so the caller's continuation runs there too.</summary>
    public static Task<HttpResult> Get(string url)
    {
        var done = new TaskCompletionSource<HttpResult>();
        var request = new HttpRequest();
        request.httpRequestHandler = body => done.TrySetResult(new HttpResult(true, body));
        request.errorHandler = (kind, message) => done.TrySetResult(new HttpResult(false, (kind == 1 ? "time-out: " : "failed: ") + message));
        request.Request(url);
        return done.Task;
    }

    /// <summary>Forgets the fetch, so the next session asks again.</summary>
    public static void Reset() => pending = null;
}

public readonly struct HttpResult
{
    public readonly bool Ok;
    public readonly string Text;

    public HttpResult(bool ok, string text)
    {
        Ok = ok;
        Text = text;
    }
}
