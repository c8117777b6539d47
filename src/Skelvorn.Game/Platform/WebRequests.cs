using System.Text;
using Skelvorn.Engine;

namespace Skelvorn.Game.Platform;

/// <summary>
/// A download a routine can wait on (<c>yield return download;</c>). The request runs off the main
/// thread; its result is only read on the main thread once <see cref="isDone"/> is true.
/// </summary>
public sealed class WebDownload : CustomYieldInstruction
{
    private readonly Task<WebResponse> _task;

    internal WebDownload(string url, Task<WebResponse> task)
    {
        this.url = url;
        _task = task;
    }

    public string url { get; }
    public bool isDone => _task.IsCompleted;
    public override bool keepWaiting => !_task.IsCompleted;

    private WebResponse? Result => _task.IsCompletedSuccessfully ? _task.Result : _task.IsCompleted ? WebResponse.Fail(_task.Exception?.GetBaseException().Message ?? "Request aborted") : null;

    /// <summary>Why the download failed; null while running and on success.</summary>
    public string? error => Result?.error;

    public byte[]? bytes => Result?.body;

    /// <summary>The body as text: UTF-8 unless it starts with another byte-order mark.</summary>
    public string? text => bytes is { } b ? Decode(b) : null;

    private static string Decode(byte[] b)
    {
        using var reader = new StreamReader(new MemoryStream(b), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>
/// The game's one way out to the web. The fetcher is the real HTTP client unless a test or tool puts
/// another in; requests in flight are counted so a headless run can let them land before its clock moves.
/// </summary>
public static class WebRequests
{
    // put in by a test or a tool for the whole process, not by a run
    [KeptAcrossRuns] private static IWebFetcher? _fetcher;
    // requests in flight belong to the process, whichever run started them
    [KeptAcrossRuns] private static int _pending;
    private static readonly Lock Gate = new();

    /// <summary>The fetcher in use; built from the stored time-out and size cap the first time it is needed.</summary>
    public static IWebFetcher Fetcher
    {
        get
        {
            lock (Gate) return _fetcher ??= new HttpWebFetcher(PublisherSettings.Timeout, PublisherSettings.MaxDownloadBytes);
        }
        set
        {
            lock (Gate) _fetcher = value;
        }
    }

    /// <summary>Requests started and not yet finished.</summary>
    public static int Pending => Volatile.Read(ref _pending);

    /// <summary>Starts a GET; an address that is not absolute http(s) fails at once without reaching the fetcher.</summary>
    public static WebDownload Get(string url)
    {
        if (HttpWebFetcher.CheckAddress(url) is null) return Failed($"Not an http or https address: '{url}'");
        Interlocked.Increment(ref _pending);
        Task<WebResponse> task;
        try
        {
            task = Fetcher.GetAsync(url);
        }
        catch (Exception e)
        {
            task = Task.FromResult(WebResponse.Fail(e.Message));
        }
        var tracked = task.ContinueWith(t =>
        {
            Interlocked.Decrement(ref _pending);
            return t.IsCompletedSuccessfully ? t.Result : WebResponse.Fail(t.Exception?.GetBaseException().Message ?? "Request aborted");
        }, TaskContinuationOptions.ExecuteSynchronously);
        return new WebDownload(url, tracked);
    }

    /// <summary>A download that has already failed for <paramref name="reason"/>.</summary>
    public static WebDownload Failed(string reason) => new("", Task.FromResult(WebResponse.Fail(reason)));

    /// <summary>Blocks until no request is in flight or the time is up; true when none is left.</summary>
    public static bool WaitForPending(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Pending > 0)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(1);
        }
        return true;
    }
}
