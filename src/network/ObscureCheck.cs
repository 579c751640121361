namespace ZorCommon.Network;

/// <summary>A hook that the JSON parses call with the type they are about to read; it does nothing.</summary>
public class ObscureCheck
{
    /// <summary>Does nothing.</summary>
    public static void CheckClass(Type type) => Check(type);

    private static void Check(Type type) { _ = type; }
}
