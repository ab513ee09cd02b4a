using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    /// <summary>
    /// The shell's one persisted record: play time, the player's switches, the A/B assignment, the rendering quality
    /// and its learning state, the first-open time and the game's user data as nested JSON text. Stored as one JSON
    /// object whose members are named exactly as the fields, in this order.
    /// </summary>
    /// <remarks>Main thread only; owned by the system service, which writes it with every save.</remarks>
    public sealed class SaveData
    {
        private static readonly JsonSerializerOptions JsonOptions = new()
        {
            IncludeFields = true,
            // A non-finite value must never make the record unwritable.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };

        /// <summary>Seconds of play over all runs, ads excluded.</summary>
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        public bool testGroupAssigned;
        public bool reviewRequested;
        public List<string> testGroupValues = new();

        /// <summary>Rendering resolution in dots per inch.</summary>
        public float urpDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;

        /// <summary>UTC date and time of the first run, as general date-time text.</summary>
        public string? firstOpenTime;

        /// <summary>The game's user data as JSON text.</summary>
        public string? userData;
        public float prevFps;
        public float prevUrpDpi;
        public int prevMsaa;
        public bool prevShadowCascadeEnabled;

        /// <summary>Learned change of frame rate per unit of resolution score.</summary>
        public float dFpsPerReso;

        /// <summary>A record with the defaults and no resolution (0).</summary>
        public SaveData()
        {
        }

        /// <summary>A new record starting at <paramref name="urpDpi"/> with the given cascade flag.</summary>
        public SaveData(float urpDpi, bool shadowCascadeEnabled)
            : this()
        {
            if (msaa == 0) msaa = 1;
            if (this.urpDpi == 0) this.urpDpi = urpDpi;
            this.shadowCascadeEnabled = shadowCascadeEnabled;
        }

        /// <summary>
        /// Repairs a loaded record: a sample count below 1 becomes 1, a resolution of 0 (or one that is not a positive
        /// number) becomes <paramref name="urpDpi"/>, a missing group list an empty one. A play time or learned value
        /// that is not a finite number (the record may hold "NaN") starts again from 0: it would stay so for ever, and
        /// no analytics event can carry it.
        /// </summary>
        public void Verify(float urpDpi)
        {
            if (msaa < 1) msaa = 1;
            if (!(this.urpDpi > 0) || float.IsPositiveInfinity(this.urpDpi)) this.urpDpi = urpDpi;
            testGroupValues ??= new List<string>();
            if (!double.IsFinite(totalPlayTime)) totalPlayTime = 0;
            if (!float.IsFinite(prevFps)) prevFps = 0;
            if (!float.IsFinite(prevUrpDpi)) prevUrpDpi = 0;
            if (!float.IsFinite(dFpsPerReso)) dFpsPerReso = 0;
        }

        public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

        /// <summary>The record in <paramref name="json"/>; null for empty text or a JSON null. Throws <see cref="JsonException"/> for text that is not a record.</summary>
        public static SaveData? FromJson(string? json) =>
            string.IsNullOrEmpty(json) ? null : JsonSerializer.Deserialize<SaveData>(json, JsonOptions);

        /// <summary>
        /// The record in <paramref name="json"/> as far as it can be read, field by field (see
        /// <see cref="JsonRecordRecovery"/>); the fields that could not be read keep their defaults and are named in
        /// <paramref name="damaged"/>. Null when the text is not a JSON object.
        /// </summary>
        public static SaveData? Recover(string json, List<string> damaged) => JsonRecordRecovery.Recover<SaveData>(json, JsonOptions, damaged);

        /// <summary>
        /// The stored record in <paramref name="json"/> as start-up reads it: whole when it reads in one piece, else as
        /// far as <see cref="Recover"/> gets, with groups whose values were lost marked unassigned so that they are
        /// drawn again rather than left empty (<paramref name="damaged"/> then names the fields that start from their
        /// defaults). Null for empty text, a JSON null or text that is not a record at all. <paramref name="error"/> is why
        /// the text did not read in one piece, or null when it did. Never throws for bad text.
        /// </summary>
        public static SaveData? ReadStored(string? json, List<string> damaged, out Exception? error)
        {
            error = null;
            try
            {
                return FromJson(json);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
            {
                error = e;
                var recovered = Recover(json!, damaged);
                if (recovered != null && damaged.Contains(nameof(testGroupValues))) recovered.testGroupAssigned = false;
                return recovered;
            }
        }
    }
}
