/*
 * Takes the place of the system service while tests drive the game loop. Lifecycle and ad calls
 * append their names to one ordered list, the user record is held as JSON text, and an
 * interstitial is a coroutine of adjustable length. Tests set the stored text, groups and ad
 * length, step the world, then read what was recorded; they also invoke the two button callbacks
 * held here. Loads, saves and frame updates stay out of the ordered list, so a test can compare it
 * exactly.
 */
using System.Collections;
using System.Text.Json;
using Engine;
using NewGame;
using Tarvo.HyperCasual;

namespace Game.Tests.Flow;

/// <summary>
/// The system service as the game loop sees it, with everything it is asked recorded: the user data is kept as the
/// JSON text the real record nests, and an interstitial attempt lasts <see cref="InterstitialSeconds"/> of game time.
/// </summary>
public sealed class FakeGameServices : IGameServices
{
    private static readonly JsonSerializerOptions Json = new();

    public List<string> Calls { get; } = new();

    public List<float> InterstitialIntervals { get; } = new();

    /// <summary>Every index handed to SaveUserData, in order.</summary>
    public List<int> SavedIndices { get; } = new();

    public string? StoredUserData { get; set; }

    public List<string> AssignedGroups { get; } = new();

    public IReadOnlyList<AbTestEntry?>? StartedWith { get; private set; }

    public float InterstitialSeconds { get; set; }

    public bool InInterstitial { get; private set; }

    public int UpdateCount { get; private set; }

    public Action? OnPrevLevelButton { get; set; }

    public Action? OnNextLevelButton { get; set; }

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// Parses the saved text again, so a test sees what was persisted and not the live record. It
    /// throws while nothing is stored.
    /// </summary>
    public int StoredIndex => JsonSerializer.Deserialize<UserData>(StoredUserData!, Json)!.LevelIndex;

    public void ManualStart(IReadOnlyList<AbTestEntry?> abTestEntries, Action? onTestGroupAssign, ICpiTestKit? cpiTestKit)
    {
        // The assignment callback and the test kit are ignored here; the loop gets its groups from
        // GetAbTestValueList.
        StartedWith = abTestEntries;
        Calls.Add(nameof(ManualStart));
    }

    public void ManualUpdate(float deltaTime) => UpdateCount++;

    public void SetHideBannerOnLoad() => Calls.Add(nameof(SetHideBannerOnLoad));

    public void SetHideInterstitial() => Calls.Add(nameof(SetHideInterstitial));

    public AbTestValueList GetAbTestValueList() => new(AssignedGroups);

    public UserData LoadUserData()
    {
        if (StoredUserData == null) return new UserData();
        try
        {
            // The JSON text "null" parses to a null record, which becomes a fresh one like
            // unreadable text does.
            return JsonSerializer.Deserialize<UserData>(StoredUserData, Json) ?? new UserData();
        }
        catch (JsonException)
        {
            return new UserData();
        }
    }

    public void SaveUserData(UserData userData)
    {
        StoredUserData = JsonSerializer.Serialize(userData, Json);
        SavedIndices.Add(userData.LevelIndex);
    }

    public void OnLevelStart(string? levelName = null, bool sendEvent = true, bool enableOpaqueTexture = false, bool enableDepthTexture = false) =>
        Calls.Add(nameof(OnLevelStart));

    public void OnLevelEnd(string? levelName = null, bool sendEvent = true) => Calls.Add(nameof(OnLevelEnd));

    public void OnLevelFail(bool sendEvent = true) => Calls.Add(nameof(OnLevelFail));

    public IEnumerator CoTryShowInterstitial(float interval, string? placement = null)
    {
        // An iterator body runs at its first MoveNext, so the attempt is recorded when the
        // coroutine starts to run, not when it is created.
        Calls.Add(nameof(CoTryShowInterstitial));
        InterstitialIntervals.Add(interval);
        // At zero the attempt is still recorded but ends at once, and InInterstitial never turns
        // true.
        if (InterstitialSeconds <= 0f) yield break;
        InInterstitial = true;
        yield return Wait.Seconds(InterstitialSeconds);
        InInterstitial = false;
    }
}
