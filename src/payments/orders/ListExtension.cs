namespace ZorCommon.Pay;

/// <summary>List helpers of Payments.</summary>
public static class ListExtension
{
    /// <summary>A new list with the same elements in the same order (shallow), to walk while the source changes.</summary>
    public static List<T> Copy<T>(List<T> list) => new(list);
}
