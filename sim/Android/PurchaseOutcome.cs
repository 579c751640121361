namespace DeviceSim.Android;

/// <summary>How the simulated store bridge answers one purchase.</summary>
public sealed class PurchaseOutcome
{
    /// <summary>The bridge's code for a purchase the player cancelled.</summary>
    public const int UserCancelledCode = 20012;

    /// <summary>The bridge's code for a payment still pending.</summary>
    public const int PaymentPendingCode = 20013;

    private PurchaseOutcome(bool paid, string? orderNum, string? successText, int code, string message)
    {
        IsPaid = paid;
        OrderNum = orderNum;
        SuccessText = successText;
        Code = code;
        Message = message;
    }

    /// <summary>Whether the purchase succeeds (onPaySuccess) rather than fails (onPayFailed).</summary>
    public bool IsPaid { get; }

    /// <summary>The order number of a paid purchase; none lets the bridge number it.</summary>
    public string? OrderNum { get; }

    /// <summary>The exact text handed to onPaySuccess instead of the bridge's own JSON.</summary>
    public string? SuccessText { get; }

    /// <summary>The failure code (0 for a paid purchase).</summary>
    public int Code { get; }

    /// <summary>The failure message (empty for a paid purchase).</summary>
    public string Message { get; }

    /// <summary>A paid purchase, optionally with a fixed order number.</summary>
    public static PurchaseOutcome Paid(string? orderNum = null) => new(true, orderNum, null, 0, "");

    /// <summary>A paid purchase whose success text is exactly <paramref name="text"/> (unreadable texts included).</summary>
    public static PurchaseOutcome PaidWithText(string? text) => new(true, null, text, 0, "");

    /// <summary>A failed purchase with the bridge's code and message.</summary>
    public static PurchaseOutcome Failed(int code, string message) => new(false, null, null, code, message);

    /// <summary>The player cancelled.</summary>
    public static PurchaseOutcome UserCancelled() => Failed(UserCancelledCode, "User cancelled");

    /// <summary>The payment is pending.</summary>
    public static PurchaseOutcome Pending() => Failed(PaymentPendingCode, "Payment pending");
}
