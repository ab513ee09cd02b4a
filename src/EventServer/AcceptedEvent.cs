namespace EventServer;

/// <summary>The body of a 200 answer to POST /send-event: the stored event's id. Sent only after the event is committed.</summary>
public sealed record AcceptedEvent(long Id);
