using System.Text.Json.Nodes;

namespace ZorvCore.Backend;

// The request classes of the store operations.

/// <summary>Asks for the store's categories and products.</summary>
public sealed class GetProductListRequest : CustomEventRequest
{
    public GetProductListRequest()
        : base("GetProductList")
    {
    }

    public GetProductListRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Redeems a purchase made in the platform store.</summary>
public sealed class PurchaseWithHardCurrencyRequest : CustomEventRequest
{
    public PurchaseWithHardCurrencyRequest()
        : base("PurchaseWithHardCurrency")
    {
    }

    public PurchaseWithHardCurrencyRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}

/// <summary>Buys a product with in-game currency.</summary>
public sealed class PurchaseWithSoftCurrencyRequest : CustomEventRequest
{
    public PurchaseWithSoftCurrencyRequest()
        : base("PurchaseWithSoftCurrency")
    {
    }

    public PurchaseWithSoftCurrencyRequest SetData(JsonObject? value)
    {
        AddObject("data", value ?? new JsonObject());
        return this;
    }
}
