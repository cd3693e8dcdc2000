using System.Globalization;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The product kind the native store is told about.</summary>
public enum IAPType
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>One store product as a caller buys it; the row is shared, the texts and paths are set by the caller before each purchase.</summary>
public sealed class IAPInfo
{
    private readonly ModIAP _owner;

    internal IAPInfo(ModIAP owner, IAPData data)
    {
        _owner = owner;
        Data = data;
        Name = data.Name;
        Desc = data.Desc;
    }

    public IAPData Data { get; }
    public string Name { get; set; }
    public string Desc { get; set; }
    public string LocalPath { get; set; } = "";
    public string FromPath { get; set; } = "";

    public int Index => Data.Id;
    public IAPType Type => (IAPType)Data.Type;
    public string StoreID => Data.GPStoreID;

    /// <summary>The store's price text for this product once it has sent one, otherwise "$" and the reference price.</summary>
    public string LocalPrice
    {
        get
        {
            var fallback = "$" + Data.USPrice.ToString("R", CultureInfo.InvariantCulture);
            var prices = Client.Inst?.Config?["IAPPrice"];
            if (prices is not JObject map) return fallback;
            var price = map[StoreID];
            return price.Is(JType.String) ? price.OptString(fallback) ?? fallback : fallback;
        }
    }

    /// <summary>The product record sent to the native store.</summary>
    public JObject ToJson(JObject? ext = null)
    {
        var o = new JObject();
        o.Add("id", Data.Id);
        o.Add("name", Name);
        o.Add("desc", Desc);
        o.Add("storeID", Data.GPStoreID);
        o.Add("usPrice", Data.USPrice);
        o.Add("cnPrice", Data.CNPrice);
        o.Add("type", Data.Type);
        if (ext != null) o.Add("ext", ext);
        return o;
    }

    /// <summary>
    /// Buys the product: <paramref name="callback"/>(true) as soon as the store reports the
    /// purchase, when the caller grants its goods; (false) when nothing was bought. Called once.
    /// </summary>
    public void Consumable(Action<bool> callback, JObject? ext = null) => _owner.Buy(this, callback, ext);
}
