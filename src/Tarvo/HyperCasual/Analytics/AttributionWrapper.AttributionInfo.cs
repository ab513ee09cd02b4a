using System.Globalization;
using System.Text;

namespace Tarvo.HyperCasual;

public sealed partial class AttributionWrapper
{
    /// <summary>
    /// The install attribution kept by the wrapper. <see cref="AdId"/> is never filled: the attribution service's
    /// report carries no such field.
    /// </summary>
    public sealed class AttributionInfo
    {
        public string? AdId;
        public string? Network;
        public string? AdGroup;
        public string? Campaign;
        public string? Creative;
        public string? ClickLabel;
        public string? TrackerName;
        public string? TrackerToken;
        public string? CostType;
        public double? CostAmount;
        public string? CostCurrency;
        public string? FbInstallReferrer;

        /// <summary>A header line, then one tab-indented "name: value" line per field; an absent cost amount reads 0.</summary>
        public override string ToString()
        {
            var sb = new StringBuilder("[AttributeionInfo]\n");
            Line(sb, nameof(AdId), AdId);
            Line(sb, nameof(Network), Network);
            Line(sb, nameof(AdGroup), AdGroup);
            Line(sb, nameof(Campaign), Campaign);
            Line(sb, nameof(Creative), Creative);
            Line(sb, nameof(ClickLabel), ClickLabel);
            Line(sb, nameof(TrackerName), TrackerName);
            Line(sb, nameof(TrackerToken), TrackerToken);
            Line(sb, nameof(CostType), CostType);
            Line(sb, nameof(CostAmount), (CostAmount ?? 0).ToString(CultureInfo.InvariantCulture));
            Line(sb, nameof(CostCurrency), CostCurrency);
            Line(sb, nameof(FbInstallReferrer), FbInstallReferrer);
            return sb.ToString();
        }

        private static void Line(StringBuilder sb, string name, string? value) =>
            sb.Append('\t').Append(name).Append(": ").Append(value).Append('\n');
    }
}
