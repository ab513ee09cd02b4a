using System.Globalization;
using Engine;
using Engine.UI;

namespace NewGame;

/// <summary>
/// Shows the number of the level being played ("LEVEL 3"): the saved progress plus one when the level started, so it
/// keeps counting when the table repeats and does not run ahead while a won level's presentation is still on screen
/// (the progress advances then). Empty while no level is on. Looks at the current level each frame and writes the
/// text only when another level has started.
/// </summary>
public sealed class LevelLabel : Behaviour
{
    /// <summary>The text the number is written into.</summary>
    public Text? text;

    /// <summary>Put before the number.</summary>
    public string prefix = "LEVEL ";

    private Level? _level;

    protected override void Update()
    {
        if (text == null) return;
        var level = Main.GameManager?.CurrentLevel;
        if (!level.Exists()) level = null;
        if (ReferenceEquals(level, _level)) return;
        _level = level;
        text.Value = level == null || Main.UserData is not { } progress
            ? string.Empty
            : prefix + (progress.LevelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }
}
