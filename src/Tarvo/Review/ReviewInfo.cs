namespace Tarvo;

/// <summary>The token a successful review-flow request hands to the launch; opaque to the game.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(object? token = null) => Token = token;

    /// <summary>The review service's own data for the launch.</summary>
    public object? Token { get; }
}
