namespace Tarvo;

/// <summary>Outcome of a step of the in-app review flow.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    PlayStoreNotFound = 1,
    NoActiveNetwork = 2,
    ErrorRequestingFlow = 3,
    ErrorLaunchingFlow = 4,
    InvalidRequest = 5,
}
