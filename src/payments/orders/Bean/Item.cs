using Newtonsoft.Json;

namespace ZorCommon.Pay.Bean;

/// <summary>One granted reward: an item id and its count. JSON form {"ID":…,"Count":…}.</summary>
public sealed class Item
{
    [JsonConstructor]
    public Item(int id, int count)
    {
        ID = id;
        Count = count;
    }

    /// <summary>The item's id.</summary>
    public int ID { get; }

    /// <summary>How many were granted.</summary>
    public int Count { get; }

    public override string ToString() => $"{ID}x{Count}";
}
