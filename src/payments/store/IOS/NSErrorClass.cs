using System.Globalization;

namespace ZorSDK.InAppPurchase.IOS;

/// <summary>The error record that the iOS store plug-in passes as JSON text with its results.</summary>
[Serializable]
public class NSErrorClass
{
    /// <summary>The error code as a decimal integer text.</summary>
    public string? code;

    /// <summary>The error message.</summary>
    public string? msg;

    /// <summary>
    /// <see cref="code"/> read as a 32-bit integer. Raises <see cref="FormatException"/> when it is no
    /// integer, <see cref="OverflowException"/> beyond 32 bits, <see cref="ArgumentNullException"/> without a code.
    /// </summary>
    public int IntCode() => int.Parse(code!, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
