using System.Collections;
using System.Net;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Online;

/// <summary>The outcome of one request: the reply text, or an error text (transport, time limit or refusal).</summary>
public sealed class WebReply
{
    /// <summary>True when the service answered with a success status.</summary>
    public bool ok;

    /// <summary>The HTTP status, 0 when no response arrived.</summary>
    public int status;

    /// <summary>The body of the response, also of a refused one; empty when none arrived.</summary>
    public string text = "";

    /// <summary>Why the request failed; empty on success.</summary>
    public string error = "";

    /// <summary>The service itself refused the request (a response with an error status arrived).</summary>
    public bool Refused => !ok && status != 0;
}

/// <summary>
/// Sends the form posts and GETs of the online clients. Requests run on the thread pool; a client's
/// routine waits for the task one frame at a time and handles the reply on the main loop.
/// </summary>
public static class WebRequests
{
    /// <summary>Replies larger than this end the request with an error (the level list is the large one).</summary>
    public const long MaxReplyBytes = 64L * 1024 * 1024;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
        UseCookies = false,
    })
    {
        // Each request carries its own time limit (OnlineConfig.requestTimeout).
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>The fields of a form post in their order; a missing value is sent empty.</summary>
    public static List<KeyValuePair<string, string>> Form(params (string key, string value)[] fields) =>
        fields.Select(f => new KeyValuePair<string, string>(f.key, f.value ?? "")).ToList();

    public static Task<WebReply> Post(string endpointAddress, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(endpointAddress, uri => new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) });

    public static Task<WebReply> Get(string endpointAddress) =>
        Send(endpointAddress, uri => new HttpRequestMessage(HttpMethod.Get, uri));

    private static async Task<WebReply> Send(string endpointAddress, Func<Uri, HttpRequestMessage> makeRequest)
    {
        var uri = OnlineConfig.RequestUri(endpointAddress, out string addressError);
        if (uri == null)
            return new WebReply { error = addressError };
        using var timeout = new CancellationTokenSource(OnlineConfig.requestTimeout);
        try
        {
            if (OnlineConfig.serviceStarting is { IsCompleted: false } starting)
            {
                await Task.WhenAny(starting, Task.Delay(Timeout.Infinite, timeout.Token)).ConfigureAwait(false);
                timeout.Token.ThrowIfCancellationRequested();
            }
            using var request = makeRequest(uri);
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
                return new WebReply { ok = true, status = (int)response.StatusCode, text = body };
            string reason = body.Trim().Length > 0 ? body.Trim() : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}";
            return new WebReply { status = (int)response.StatusCode, text = body, error = reason };
        }
        catch (OperationCanceledException)
        {
            return new WebReply { error = "Request timed out" };
        }
        catch (HttpRequestException e)
        {
            return new WebReply { error = e.HttpRequestError == HttpRequestError.ConnectionError ? "Cannot connect to destination host" : e.Message };
        }
        catch (Exception e) when (e is IOException or WebException or InvalidOperationException)
        {
            return new WebReply { error = e.Message };
        }
    }

    /// <summary>
    /// A routine step list that waits for the request, then hands the reply to <paramref name="handle"/>.
    /// A handler that throws is logged and ends the request through <paramref name="onFault"/>,
    /// and <paramref name="always"/> runs in every case, so no busy flag is left set.
    /// </summary>
    public static IEnumerator Await(string what, Task<WebReply> task, Action<WebReply> handle, Action? onFault = null, Action? always = null)
    {
        while (!task.IsCompleted)
            yield return null;
        try
        {
            var reply = task.IsCompletedSuccessfully ? task.Result : new WebReply { error = task.Exception?.GetBaseException().Message ?? "request failed" };
            if (!reply.ok)
                Log.Warn($"{what}: {reply.error}");
            try
            {
                handle(reply);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
            {
                Log.Error($"{what}: reply could not be handled ({e.Message})");
                onFault?.Invoke();
            }
        }
        finally
        {
            always?.Invoke();
        }
    }
}
