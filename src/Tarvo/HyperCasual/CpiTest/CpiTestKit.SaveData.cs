namespace Tarvo.HyperCasual;

public sealed partial class CpiTestKit
{
    /// <summary>
    /// The kit's record of this installation, kept as JSON (fields in this order) under <see cref="SaveDataKey"/> in
    /// the engine's persistent store.
    /// </summary>
    public sealed class SaveData
    {
        /// <summary>The kit's <see cref="CpiTestKit.appNamePostfix"/> at the installation's first open.</summary>
        public string appNamePostfix = string.Empty;

        /// <summary>The installation's random id: a GUID in 36 lower-case characters with hyphens.</summary>
        public string userId = string.Empty;

        /// <summary>True once the server accepted the "install_referrer" event.</summary>
        public bool sentInstallReferrer;
    }
}
