using System.Net.Http.Headers;
using System.Text;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Desktop <see cref="IEventPoster"/> on <see cref="HttpClient"/>. Posts go out one at a time in the order they were
/// made, so the server stores a player's events in the order the game sent them; a post that fails does not hold up
/// the next one. A request that takes longer than <see cref="Timeout"/> fails.
/// </summary>
/// <remarks>
/// <see cref="Post"/> is called on the main thread of a running engine host; the requests run on the thread pool and
/// each completion is posted back to that host's main-thread queue. <see cref="Dispose"/> cancels what is in flight
/// (those posts complete with failure if the host still runs frames).
/// </remarks>
public sealed class HttpEventPoster : IEventPoster, IDisposable
{
    /// <summary>Longest wait for one request, in seconds of real time.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private const int MaxErrorBodyChars = 200;

    private readonly HttpClient client = new() { Timeout = Timeout };
    private readonly CancellationTokenSource stopping = new();
    private Task tail = Task.CompletedTask;
    private bool disposed;

    public void Post(Uri url, string body, string contentType, string headerName, string headerValue, Action<bool, string> onComplete)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(onComplete);
        var mainThread = EngineHost.Current?.MainThread
            ?? throw new InvalidOperationException("HttpEventPoster.Post must be called on the main thread of a running engine host.");
        if (disposed)
        {
            mainThread.Post(() => onComplete(false, "the event poster is closed"));
            return;
        }
        var previous = tail;
        tail = SendAfterAsync(previous, url, body, contentType, headerName, headerValue)
            .ContinueWith(t => mainThread.Post(() => onComplete(t.Result.Success, t.Result.Error)), TaskScheduler.Default);
    }

    /// <summary>The address as log lines show it: without its user information, which may hold a password, and without a query.</summary>
    public static string Printable(Uri url) => url.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        client.Dispose();
        stopping.Dispose();
    }

    private async Task<(bool Success, string Error)> SendAfterAsync(
        Task previous, Uri url, string body, string contentType, string headerName, string headerValue)
    {
        await previous.ConfigureAwait(false);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
            request.Headers.TryAddWithoutValidation(headerName, headerValue);
            using var response = await client.SendAsync(request, stopping.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) return (true, string.Empty);
            var text = await response.Content.ReadAsStringAsync(stopping.Token).ConfigureAwait(false);
            if (text.Length > MaxErrorBodyChars) text = text[..MaxErrorBodyChars];
            // The address is part of the story (a base address given with the path already on it answers 404).
            return (false, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {Printable(url)} {text}".TrimEnd());
        }
        catch (Exception e)
        {
            // Everything ends up as a failed post: a network error must never escape into the game.
            return (false, e is TaskCanceledException && !stopping.IsCancellationRequested ? "the request timed out" : e.Message);
        }
    }
}
