/*
 * Serializes one event into a JSON body, with null parameters sent as an empty string, and posts
 * it to the relative path /send-event, so the client needs a base address.
 */
using System.Text;
using System.Text.Json;

namespace EventServer.Tests;

/// <summary>Bodies as the kit sends them.</summary>
public static class Json
{
    public static string Body(string userId, string applicationName, string eventName, string? parameters = null) =>
        JsonSerializer.Serialize(new { userId, applicationName, eventName, parameters = parameters ?? string.Empty });

    public static StringContent Content(string json) => new(json, Encoding.UTF8, "application/json");

    public static Task<HttpResponseMessage> PostAsync(this HttpClient client, string json) => client.PostAsync("/send-event", Content(json));
}
