using System.Net.Http;

namespace Vellmar.Engine;

/// <summary>How a form post leaves the machine; tests put a stand-in here.</summary>
public interface IHttpTransport
{
    Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel);
}

public sealed class SystemHttpTransport : IHttpTransport
{
    // Each post's own token bounds it (the form client's time-out, or how long a late reply is still heard), not the
    // client's 100 s.
    private static readonly HttpClient Client = new() { MaxResponseContentBufferSize = HttpFormClient.MaxReplyBytes, Timeout = Timeout.InfiniteTimeSpan };

    public async Task<string> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, CancellationToken cancel)
    {
        using var content = new FormUrlEncodedContent(fields);
        using var reply = await Client.PostAsync(url, content, cancel).ConfigureAwait(false);
        reply.EnsureSuccessStatusCode();
        return await reply.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }
}

/// <summary>A form post in flight. A routine yields it to wait; its result is filled on the main thread.</summary>
public sealed class WebRequest : IAwaitable
{
    internal Task<string>? Task;
    internal CancellationTokenSource? Cancel;
    internal DateTimeOffset Deadline;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; internal set; }
    public bool Succeeded => IsDone && Error == null;
    public string Text { get; internal set; } = "";
    public string? Error { get; internal set; }
    /// <summary>The HTTP status of a reply that was not a success (403 for a refused sign-in); 0 when none came.</summary>
    public int Status { get; internal set; }
    /// <summary>The request failed before it left: no connection could be made (refused, no such host, no secure channel).</summary>
    public bool NotSent { get; internal set; }
    /// <summary>The server turned the request down (a 4xx), but not for want of time (408) or for now (429).</summary>
    public bool Refused => Status is >= 400 and < 500 and not (408 or 429);
    /// <summary>What a request that failed got, for a log line: its status, else its error.</summary>
    public string Why => Status != 0 ? "status " + Status : Error ?? "no reply";

    /// <summary>
    /// How long a request that timed out is still heard (given with the post): it is not closed, and a reply that comes
    /// in that time is handed to <see cref="LateReply"/> (set before the next frame) during a frame. The request itself
    /// has ended at its time-out as any other.
    /// </summary>
    public TimeSpan ListenPastTimeout { get; internal set; }
    public Action<string>? LateReply { get; set; }
    internal DateTimeOffset ListenUntil;
}

/// <summary>
/// URL-encoded form posts with text replies and a bounded time-out. The network work runs off the main thread,
/// but results are copied into the request only during the engine's frame, so game state stays single-threaded.
/// </summary>
public sealed class HttpFormClient
{
    /// <summary>Longest reply read; a larger one fails the request instead of filling the memory.</summary>
    public const int MaxReplyBytes = 4 << 20;

    private readonly List<WebRequest> pending = new();
    /// <summary>Requests past their time-out whose late reply is still heard (<see cref="WebRequest.ListenPastTimeout"/>).</summary>
    private readonly List<WebRequest> listening = new();

    public IHttpTransport Transport { get; set; } = new SystemHttpTransport();
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>
    /// The clock the time-out is counted on: the system's, or a virtual one (a headless run's frames), on which a
    /// request times out when that clock has passed its deadline at a frame, however little real time went by.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    public int PendingCount => pending.Count;

    /// <param name="listenPastTimeout">How long a reply that comes after the time-out is still heard (see <see cref="WebRequest.LateReply"/>).</param>
    public WebRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan listenPastTimeout = default)
    {
        var request = new WebRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            request.Error = "bad address";
            request.NotSent = true;
            request.IsDone = true;
            return request;
        }
        // On another clock no real-time timer runs: the deadline alone ends the request, at a frame. One still heard
        // past its time-out stays open that much longer.
        request.ListenPastTimeout = listenPastTimeout;
        request.Cancel = ReferenceEquals(Clock, TimeProvider.System) ? new CancellationTokenSource(Timeout + listenPastTimeout) : new CancellationTokenSource();
        request.Deadline = Clock.GetUtcNow() + Timeout;
        try { request.Task = Transport.PostFormAsync(url, fields, request.Cancel.Token); }
        catch (Exception e)
        {
            request.Error = e.Message;
            request.NotSent = true;
            request.IsDone = true;
            return request;
        }
        pending.Add(request);
        Poll();
        return request;
    }

    /// <summary>Blocks until every request in flight has its answer, or <paramref name="max"/> has passed.</summary>
    public void WaitForPending(TimeSpan max)
    {
        if (pending.Count == 0) return;
        // Not past the first time-out: a request still heard after it keeps its connection open, not the frame.
        if (ReferenceEquals(Clock, TimeProvider.System))
        {
            var first = pending.Min(r => r.Deadline) - Clock.GetUtcNow();
            if (first < max) max = first < TimeSpan.Zero ? TimeSpan.Zero : first;
        }
        var tasks = new Task[pending.Count];
        for (var i = 0; i < tasks.Length; i++) tasks[i] = pending[i].Task!;
        try { Task.WaitAll(tasks, max); }
        catch (AggregateException) { }
    }

    /// <summary>Called once per frame by the engine.</summary>
    internal void Poll()
    {
        var now = Clock.GetUtcNow();
        PollListening(now);
        for (var i = pending.Count - 1; i >= 0; i--)
        {
            var r = pending[i];
            var t = r.Task!;
            if (!t.IsCompleted && now >= r.Deadline && r.LateReply != null && r.ListenPastTimeout > TimeSpan.Zero)
            {
                // Timed out for its routine, still heard for its late reply.
                r.ListenUntil = r.Deadline + r.ListenPastTimeout;
                r.Error = "timed out";
                r.IsDone = true;
                pending.RemoveAt(i);
                listening.Add(r);
                continue;
            }
            if (!t.IsCompleted && now >= r.Deadline && r.Cancel is { IsCancellationRequested: false } cancel) cancel.Cancel();
            if (!t.IsCompleted)
            {
                // A transport that ignores the cancel token must not hold a routine past the time-out.
                if (r.Cancel?.IsCancellationRequested != true) continue;
                r.Error = "timed out";
                t.ContinueWith(static done => _ = done.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
            else if (t.IsCompletedSuccessfully) r.Text = t.Result ?? "";
            else if (t.IsCanceled) r.Error = "timed out";
            else
            {
                var failure = t.Exception?.GetBaseException();
                r.Error = failure?.Message ?? "failed";
                if (failure is HttpRequestException { StatusCode: { } status }) r.Status = (int)status;
                r.NotSent = failure is HttpRequestException
                {
                    HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError,
                };
            }
            r.IsDone = true;
            r.Cancel?.Dispose();
            pending.RemoveAt(i);
        }
    }

    private void PollListening(DateTimeOffset now)
    {
        for (var i = listening.Count - 1; i >= 0; i--)
        {
            var r = listening[i];
            var t = r.Task!;
            if (!t.IsCompleted)
            {
                if (now < r.ListenUntil) continue;
                r.Cancel?.Cancel();
                t.ContinueWith(static done => _ = done.Exception, TaskContinuationOptions.OnlyOnFaulted);
            }
            listening.RemoveAt(i);
            r.Cancel?.Dispose();
            if (t.IsCompletedSuccessfully && now < r.ListenUntil) r.LateReply!(t.Result ?? "");
            else _ = t.Exception;
        }
    }
}
