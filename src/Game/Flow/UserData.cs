using System.Text.Json.Serialization;

/// <summary>
/// The player's saved progress: the index of the level to play next, which is also the number of levels won (plus
/// debug skips). It grows past the level table's size; the table repeats. Stored by the system service as the JSON
/// object {"levelIndex": n} inside its one persisted record; System.Text.Json with default options writes exactly that,
/// plus "tutorialDone": true once the player has struck for the first time (left out while false).
/// </summary>
/// <remarks>Main thread only; owned by <c>Main</c>.</remarks>
public sealed class UserData
{
    /// <summary>Serialised under this name; the stored record depends on it.</summary>
    [JsonInclude]
    public int levelIndex;

    /// <summary>The first level's tutorial is over: the player has struck once. Written only when true.</summary>
    [JsonInclude]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool tutorialDone;

    [JsonIgnore]
    public int LevelIndex
    {
        get => levelIndex;
        set => levelIndex = value;
    }

    [JsonIgnore]
    public bool TutorialDone
    {
        get => tutorialDone;
        set => tutorialDone = value;
    }
}
