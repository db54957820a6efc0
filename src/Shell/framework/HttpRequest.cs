using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using kesto;
using kesto.manager;
using Kesto.Engine;

/// <summary>One HTTP request (GET or form POST) with a five-second time-out measured in timer ticks. Results reach the
/// handlers only from timer ticks on the main thread: the transfer's completion is handed to the main thread through
/// the main-thread queue and delivered on the next tick.</summary>
public class HttpRequest
{
    public Action<string>? httpRequestHandler;
    public Action<int, string>? errorHandler;
    public string? content;
    public bool isComplete;
    public bool isError;
    public string errorMsg;
    public HttpClient? webClient;

    const float TimeOut = 5f;
    const string TimeOutText = "请求超时";
    CancellationTokenSource? pending;

    public HttpRequest()
    {
        errorMsg = "";
    }

    /// <summary>Starts a GET of <paramref name="url"/>.</summary>
    public void Request(string url)
    {
        isComplete = false;
        isError = false;
        Log.Info("send http request: " + Redact(url));
        var client = Start();
        var work = ReadText(client, url, pending!.Token);
        HandOver(work, () => OpenReadCompleted(client, work));
        TimerManager.AddDelayHandler(OnRequestTimeOutHandler, TimeOut, 1, true);
    }

    /// <summary>Starts a POST of the form text <paramref name="str"/> to <paramref name="url"/>.</summary>
    public void PostRequest(string url, string str)
    {
        isComplete = false;
        isError = false;
        Log.Info("send http request: " + Redact(url) + "?" + Redact(str));
        var client = Start();
        var work = Upload(client, url, Encoding.UTF8.GetBytes(str), pending!.Token);
        HandOver(work, () => UploadCompleted(client, work));
        TimerManager.AddDelayHandler(OnRequestTimeOutHandler, TimeOut, 1, true);
    }

    HttpClient Start()
    {
        // One request at a time: a request still in flight is abandoned, and its completion is not delivered.
        Drop();
        // A direct connection: no proxy from the environment.
        var client = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        webClient = client;
        pending = new CancellationTokenSource();
        return client;
    }

    static async Task<string> ReadText(HttpClient client, string url, CancellationToken ct)
    {
        await using var stream = await client.GetStreamAsync(url, ct).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(ct).ConfigureAwait(false);
    }

    static async Task<byte[]> Upload(HttpClient client, string url, byte[] body, CancellationToken ct)
    {
        using var form = new ByteArrayContent(body);
        form.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = await client.PostAsync(url, form, ct).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The client completes on a pool thread; its completion step runs on the main thread's next drain.</summary>
    static void HandOver(Task work, Action completion) =>
        work.ContinueWith(t =>
        {
            _ = t.Exception; // observed here: an abandoned request's failure is of no interest to anyone
            Loom.QueueOnMainThread(completion);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    void OnRequestTimeOutHandler(float delta)
    {
        TimerManager.RemoveHandler(OnRequestTimeOutHandler);
        Drop();
        errorHandler?.Invoke(1, TimeOutText);
    }

    void OpenReadCompleted(HttpClient client, Task<string> work)
    {
        if (!Owns(client)) return;
        TimerManager.RemoveHandler(OnRequestTimeOutHandler);
        if (work.IsCompletedSuccessfully)
        {
            isError = false;
            content = work.Result;
        }
        else
        {
            isError = true;
            errorMsg = FailureText(work);
            Log.Error("http request fail: " + errorMsg);
        }
        Finish();
    }

    void UploadCompleted(HttpClient client, Task<byte[]> work)
    {
        if (!Owns(client)) return;
        TimerManager.RemoveHandler(OnRequestTimeOutHandler);
        if (work.IsCompletedSuccessfully)
        {
            isError = false;
            content = Encoding.UTF8.GetString(work.Result);
        }
        else
        {
            isError = true;
            errorMsg = FailureText(work);
        }
        Finish();
    }

    void DelayHandler(float delta)
    {
        // Unregistered at once, not a tick later: a request started from a handler must get its own delivery timer.
        TimerManager.RemoveHandler(DelayHandler);
        if (!isComplete) return;
        if (isError) errorHandler?.Invoke(2, errorMsg);
        else httpRequestHandler?.Invoke(content ?? "");
    }

    /// <summary>A completion of a request that timed out, or that a newer request replaced, is not delivered.</summary>
    bool Owns(HttpClient client) => ReferenceEquals(webClient, client);

    void Finish()
    {
        isComplete = true;
        Drop();
        TimerManager.AddDelayHandler(DelayHandler, 0f, 1, true);
    }

    void Drop()
    {
        pending?.Cancel();
        pending?.Dispose();
        pending = null;
        webClient?.Dispose();
        webClient = null;
    }

    static string FailureText(Task work)
    {
        if (work.IsCanceled) return "The request was canceled.";
        var ex = work.Exception!.InnerExceptions.Count == 1 ? work.Exception.InnerException! : work.Exception;
        return ex.Message;
    }

    // Log lines keep the request readable but not its credentials.
    static readonly Regex SecretField = new(@"(?<=(?:^|[?&;])[^=&;?/#]*(?:pass|pwd|token|secret|key|sign|auth)[^=&;?/#]*=)[^&;#]*",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    static string Redact(string text) => SecretField.Replace(text, "***");
}
