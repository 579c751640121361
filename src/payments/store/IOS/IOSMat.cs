namespace ZorSDK.InAppPurchase.IOS;

/// <summary>A cached material as the iOS store plug-in describes it: its content hash and local path.</summary>
[Serializable]
public class IOSMat
{
    /// <summary>The material's content hash.</summary>
    public string? hash;

    /// <summary>The material's local path.</summary>
    public string? path;
}
