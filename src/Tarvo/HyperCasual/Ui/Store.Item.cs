namespace Tarvo.HyperCasual;

public sealed partial class Store
{
    /// <summary>
    /// One product of the store. The id and the consumable flag come from the game; title and prices from the store
    /// once it knows them; <c>transactionId</c> from the last purchase of it. The analytics purchase event reads the
    /// id, price, currency and transaction.
    /// </summary>
    public sealed class Item
    {
        public string id;
        public bool consumable;
        public string? title;
        /// <summary>The price as the store shows it, currency sign included.</summary>
        public string? priceString;
        public decimal localizedPrice;
        /// <summary>ISO 4217 code of <see cref="localizedPrice"/>.</summary>
        public string? currencyCode;
        public string? transactionId;

        public Item(string id, bool consumable)
        {
            ArgumentNullException.ThrowIfNull(id);
            this.id = id;
            this.consumable = consumable;
        }
    }
}
