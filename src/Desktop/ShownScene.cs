namespace Moltgrip.Desktop;

/// <summary>What <see cref="GameRunner.LoadScene"/> put on screen.</summary>
public enum ShownScene
{
    /// <summary>The game's main scene.</summary>
    Main,

    /// <summary>The demo scene: the assets folder has no main scene.</summary>
    Demo,

    /// <summary>Nothing: the main scene is there but could not be loaded (the reasons are logged).</summary>
    None,
}
