using Engine;

/// <summary>
/// All tuning of one A/B group: ad pacing, presentation timing, near and far cameras, robot switches and input
/// scaling. Loaded once by the game loop from the path its level table names and shared read-only afterwards
/// (<c>Main.GameManager.Settings</c>). Only <see cref="InputSettings"/> may be missing from an asset.
/// </summary>
public sealed class GameSettings : SettingsAsset
{
    [Serialized] private AdsSettings adsSettings = new();
    [Serialized] private LevelSettings levelSettings = new();
    [Serialized] private CameraSettings cameraSettings = new();
    [Serialized] private CameraSettings farCameraSettings = new();
    [Serialized] private RobotSettings robotSettings = new();
    [Serialized] private InputSettings? inputSettings = null;

    public AdsSettings AdsSettings => adsSettings;

    public LevelSettings LevelSettings => levelSettings;

    /// <summary>Camera set-up of near stages.</summary>
    public CameraSettings CameraSettings => cameraSettings;

    /// <summary>Camera set-up of far stages (<c>Level.IsFarStage</c>).</summary>
    public CameraSettings FarCameraSettings => farCameraSettings;

    public RobotSettings RobotSettings => robotSettings;

    /// <summary>Drag-input scaling; null when the asset has none, which means raw pixel positions.</summary>
    public InputSettings? InputSettings => inputSettings;
}
