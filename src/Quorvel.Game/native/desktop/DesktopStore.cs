using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The store on the desktop: every purchase is confirmed by the player; a confirmed one
/// answers an object, a refused or failed one empty content. Owned products that are not yet
/// consumed are kept under the data folder, so a restore finds them.
/// </summary>
public sealed class DesktopStore
{
    /// <summary>The product kind of a one-time purchase (the others are consumed).</summary>
    public const int NonConsumableType = 1;

    private readonly DesktopNativeServices _lib;
    private readonly string _path;
    private JObject? _owned;
    private int _orders;

    internal DesktopStore(DesktopNativeServices lib)
    {
        _lib = lib;
        _path = Path.Combine(lib.Root, "purchases.json");
    }

    /// <summary>Store product id → product kind, of what is owned and not consumed.</summary>
    public JObject Owned => _owned ??= DesktopFiles.ReadObject(_path) ?? new JObject();

    public void Purchase(string json, int id)
    {
        var product = JObject.OptParse(json, null);
        string storeId = product?["storeID"].OptString("") ?? "";
        if (product == null || storeId.Length == 0)
        {
            Log.Error("[Desktop] \"purchases\" without a product record with a store id");
            _lib.Answer(id, null);
            return;
        }
        bool answered = false;
        _lib.UserChoice.ConfirmPurchase(product, ok =>
        {
            if (answered) return;
            answered = true;
            if (!ok)
            {
                Log.Info($"[Desktop] Purchase of \"{storeId}\" cancelled");
                _lib.Answer(id, null);
                return;
            }
            Owned.Add(storeId, product["type"].OptInt(0));
            DesktopFiles.WriteObject(_path, Owned);
            var receipt = new JObject();
            receipt.Add("id", product["id"].OptInt(0));
            receipt.Add("storeID", storeId);
            receipt.Add("orderID", "desktop-" + (++_orders));
            _lib.Answer(id, receipt);
        });
    }

    public void Consume(string json, int id)
    {
        var product = JObject.OptParse(json, null);
        string storeId = product?["storeID"].OptString("") ?? "";
        if (Owned[storeId].OptInt(NonConsumableType) != NonConsumableType && Owned.Remove(storeId))
            DesktopFiles.WriteObject(_path, Owned);
        _lib.Answer(id, new JObject());
    }

    public void Query(string json, int id)
    {
        int type = JObject.OptParse(json, null)?["type"].OptInt(-1) ?? -1;
        var result = new JArray();
        foreach (var t in Owned)
            if (t.OptInt(-1) == type) result.Add(t.Name);
        var o = new JObject();
        o.Add("Result", result);
        _lib.Answer(id, o);
    }

    /// <summary>Answers with an "IAP.Update" of the prices it knows (possibly none), so the game knows the store is ready.</summary>
    public void UpdatePrice(string json)
    {
        var asked = JObject.OptParse(json, null) ?? new JObject();
        var prices = new JObject();
        foreach (var t in asked)
            if (_lib.Options.Prices.TryGetValue(t.Name, out var price)) prices.Add(t.Name, price);
        _lib.Push(ConstDefine.IAPUpdateEvent, prices);
    }
}
