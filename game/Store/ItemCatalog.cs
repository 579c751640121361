namespace GlimmerForge.Store;

/// <summary>The names of the item ids that the backend grants, as the inventory keeps them.</summary>
public static class ItemCatalog
{
    public const int Gems = 1001;
    public const int ForgePass = 2001;

    /// <summary>The inventory name of an item id ("item N" for one the game does not know).</summary>
    public static string Name(int id) => id switch
    {
        Gems => "Gems",
        ForgePass => "Forge Pass",
        _ => "item " + id.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
