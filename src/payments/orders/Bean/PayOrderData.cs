using Newtonsoft.Json;
using ZorCommon.Network;
using OrderState = ZorCommon.Pay.PayOrderState;

namespace ZorCommon.Pay.Bean;

/// <summary>
/// One order of the order book. The public fields are the stored JSON form, in this order; the state
/// and the reward list are stored scrambled with <see cref="XorKey"/>.
/// </summary>
public class PayOrderData
{
    /// <summary>The key that order books are written with unless the game configures another.</summary>
    public const string DefaultXorKey = "Tbnqe";

    private static string _xorKey = DefaultXorKey;

    public long IAPCode;
    public string? PlacementId;
    public string? OrderId;
    public string? GoodsID;
    public string? SerialID;
    public string? Rewards;
    public string? PayOrderState;
    public string? ProductInfo;
    public string? UserId;
    public int DeliverCount;
    public long CreateTime;
    public string? PayReq;

    public PayOrderData()
    {
        IAPCode = -1;
    }

    /// <summary>
    /// The scrambling key of the state and reward fields: five ASCII letters. A book can be read only with
    /// the key it was written with. Setting anything else raises <see cref="ArgumentException"/>.
    /// </summary>
    [JsonIgnore]
    public static string XorKey
    {
        get => Volatile.Read(ref _xorKey);
        set
        {
            if (value is not { Length: 5 } || !value.All(char.IsAsciiLetter))
                throw new ArgumentException("The order key must be five ASCII letters.", nameof(value));
            Volatile.Write(ref _xorKey, value);
        }
    }

    /// <summary>Stores the state scrambled.</summary>
    public void SetOrderState(OrderState state) =>
        PayOrderState = EncryptUtils.XorSafeEncryption(((int)state).ToString(System.Globalization.CultureInfo.InvariantCulture), XorKey);

    /// <summary>The state; -1 when none is stored. Raises <see cref="FormatException"/> for text that is not scrambled text.</summary>
    public OrderState GetOrderState() =>
        PayOrderState == null ? (OrderState)(-1) : (OrderState)EncryptUtils.XorSafeDecrypt<int>(PayOrderState, XorKey);

    /// <summary>Stores the reward list scrambled; none leaves the field as it is.</summary>
    public void SetRewards(List<Item>? rewards)
    {
        if (rewards == null) return;
        Rewards = EncryptUtils.XorSafeEncryption(PayJson.Write(rewards), XorKey);
    }

    /// <summary>The reward list; none when none is stored. Raises for text that is not scrambled JSON of rewards.</summary>
    public List<Item>? GetRewards() =>
        Rewards == null ? null : PayJson.Read<List<Item>>(EncryptUtils.XorSafeDecrypt<string>(Rewards, XorKey));

    /// <summary>Stores the product's JSON text; none does nothing.</summary>
    public void SetProductInfo(IAPProduct? iapProduct)
    {
        if (iapProduct == null) return;
        ProductInfo = PayJson.Write(iapProduct);
    }

    /// <summary>The product read from its JSON text; none when none is stored.</summary>
    public IAPProduct? GetProductInfo() => string.IsNullOrEmpty(ProductInfo) ? null : PayJson.Read<IAPProduct>(ProductInfo);
}
