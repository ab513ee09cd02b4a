using System.Text;

namespace Tarvo.HyperCasual;

public sealed partial class Analytics
{
    /// <summary>One analytics event: its type, its custom name (only for <see cref="EventType.Custom"/>) and its parameters.</summary>
    public readonly struct Event
    {
        public readonly EventType Type;

        /// <summary>Set only for <see cref="EventType.Custom"/> events; null otherwise.</summary>
        public readonly string? CustomName;

        /// <summary>The parameters in order; may be null or empty.</summary>
        public readonly IReadOnlyList<Param>? Parameters;

        /// <summary>A <see cref="EventType.Custom"/> event named <paramref name="customName"/>.</summary>
        public Event(string customName, IReadOnlyList<Param>? parameters)
            : this(EventType.Custom, customName, parameters)
        {
        }

        /// <summary>An event of <paramref name="type"/> without a custom name.</summary>
        public Event(EventType type, IReadOnlyList<Param>? parameters)
            : this(type, null, parameters)
        {
        }

        internal Event(EventType type, string? customName, IReadOnlyList<Param>? parameters)
        {
            Type = type;
            CustomName = type == EventType.Custom ? customName : null;
            Parameters = parameters;
        }

        /// <summary>The custom name of a custom event, else the name of its type ("AppOpen", "LevelStart", "LevelEnd").</summary>
        public string? Name => Type == EventType.Custom ? CustomName : Type.ToString();

        public override string ToString()
        {
            var sb = new StringBuilder("Event: ").Append(Name).Append(" Parameters: ");
            if (Parameters != null)
            {
                foreach (var p in Parameters) sb.Append(p.DisplayName).Append('=').Append(p.ValueText).Append(' ');
            }
            return sb.Append('\n').ToString();
        }
    }
}
