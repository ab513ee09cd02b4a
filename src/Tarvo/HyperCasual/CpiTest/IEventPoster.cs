namespace Tarvo.HyperCasual;

/// <summary>
/// Posts one request body over HTTP and reports how it went. The market-test kit uses it to reach the makers' event
/// server; only the success of the request matters to it.
/// </summary>
/// <remarks>
/// Called on the main thread. <c>onComplete</c> runs later on the main thread (through the engine's main-thread
/// queue), never inside <see cref="Post"/>, with true and an empty text on success, or false and a text saying what
/// failed. Nothing is retried.
/// </remarks>
public interface IEventPoster
{
    /// <param name="url">Absolute address to post to.</param>
    /// <param name="body">The body, sent as UTF-8.</param>
    /// <param name="contentType">The body's media type, such as "application/json".</param>
    /// <param name="headerName">One extra request header's name.</param>
    /// <param name="headerValue">That header's value.</param>
    /// <param name="onComplete">Receives the success flag and the error text.</param>
    void Post(Uri url, string body, string contentType, string headerName, string headerValue, Action<bool, string> onComplete);
}
