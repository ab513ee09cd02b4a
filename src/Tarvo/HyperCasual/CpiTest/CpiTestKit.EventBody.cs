namespace Tarvo.HyperCasual;

public sealed partial class CpiTestKit
{
    /// <summary>The JSON body of every post to the event server (fields in this order).</summary>
    public sealed class EventBody
    {
        public string userId = string.Empty;

        /// <summary>The product name, then "_" and the stored postfix when there is one.</summary>
        public string applicationName = string.Empty;

        public string eventName = string.Empty;

        /// <summary>JSON text of the event's parameters; empty for none.</summary>
        public string parameters = string.Empty;
    }
}
