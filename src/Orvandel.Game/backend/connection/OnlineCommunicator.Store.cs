using System.Text.Json.Nodes;
using static ZorvCore.Backend.BackendResponse;

namespace ZorvCore.Backend;

// The store operations: the product list and the two purchases.
public sealed partial class OnlineCommunicator
{
    public const string StoreName = "google";

    /// <summary>
    /// The message keys of the purchase refusals, for the store's error dialog (`TryShowError`): a purchase with
    /// real money is refused as invalid by a service without a platform store.
    /// </summary>
    public static readonly IReadOnlyDictionary<ErrorCode, string> PurchaseErrorMessages = new Dictionary<ErrorCode, string>
    {
        [ErrorCode.PurchaseInvalid] = "$ERROR_MSG_PURCHASE_NOT_AVAILABLE",
    };

    public void GetProductList(Action<GetProductListResponse> callback) =>
        QueueScript(new GetProductListRequest().SetData(new JsonObject { ["store"] = StoreName }), (script, baseData) =>
            callback?.Invoke(new GetProductListResponse(baseData, ReadList<Model.ProductCategory>(script, "categories", baseData),
                ReadList<Model.SoftCurrencyProduct>(script, "softProducts", baseData), ReadList<Model.HardCurrencyProduct>(script, "hardProducts", baseData))));

    public void PurchaseWithHardCurrency(string payload, string transactionId, Action<PurchaseWithHardCurrencyResponse> callback) =>
        QueueScript(new PurchaseWithHardCurrencyRequest().SetData(new JsonObject { ["store"] = StoreName, ["payload"] = payload, ["transactionId"] = transactionId }),
            (script, baseData) => callback?.Invoke(new PurchaseWithHardCurrencyResponse(baseData, ReadList<Model.Reward>(script, "rewards", baseData))));

    public void PurchaseWithSoftCurrency(string productId, Action<PurchaseWithSoftCurrencyResponse> callback) =>
        QueueScript(new PurchaseWithSoftCurrencyRequest().SetData(new JsonObject { ["brenkProductId"] = productId }),
            (script, baseData) => callback?.Invoke(new PurchaseWithSoftCurrencyResponse(baseData, ReadList<Model.Reward>(script, "rewards", baseData))));
}
