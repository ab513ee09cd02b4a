namespace Tarvo.HyperCasual;

public sealed partial class Store
{
    /// <summary>The outcome of one purchase, handed to the store's purchase listener.</summary>
    public sealed class Result
    {
        public Item? item;
        public bool succeeded;
        /// <summary>False when the store only restored an earlier purchase.</summary>
        public bool newlyPurchased;
    }
}
