namespace DeviceSim.iOS;

/// <summary>
/// One call that the bridge made into the simulated iOS ad plug-in: the function's name (its export
/// without the "ZorAds_" prefix) and its arguments as they crossed (texts decoded from UTF-8, null for a
/// zero pointer; handles as <see cref="nint"/>), and the managed id of the calling thread.
/// </summary>
public sealed record AdPluginCall(string Function, IReadOnlyList<object?> Arguments, int ThreadId)
{
    /// <summary>The call as text, e.g. <c>LoadInterstitial(p1)</c>; handles as <c>#</c>.</summary>
    public override string ToString() =>
        Function + "(" + string.Join(",", Arguments.Select(a => a switch { null => "null", nint => "#", bool b => b ? "true" : "false", _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture) })) + ")";
}
