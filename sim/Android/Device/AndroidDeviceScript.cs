using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace DeviceSim.Android;

/// <summary>
/// What the simulated Android device answers: API level, status bar, signing digests, the
/// activity → window → decor view → insets → cutout chain, and scripted Java failures. The
/// simulated classes read it on every call, so a test or the game may change it at any time.
/// Methods missing from the device's API level fail as on such a device: View.getRootWindowInsets
/// before level 23 and WindowInsets.getDisplayCutout before level 28 raise "java.lang.NoSuchMethodError".
/// </summary>
public sealed class AndroidDeviceScript
{
    private readonly ConcurrentDictionary<string, string> _failures = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _storeJumps = new();

    /// <summary>The Android API level that DeviceUtils.getSDKVersionCode reports; 34 by default.</summary>
    public int ApiLevel { get; set; } = 34;

    /// <summary>What BarUtils.getStatusBarHeight reports, in pixels.</summary>
    public int StatusBarHeight { get; set; } = 72;

    /// <summary>What AppUtils.getAppSignaturesMD5 gives (null or empty to play an unsigned build).</summary>
    public string? SignatureMD5 { get; set; } = Digest(MD5.HashData);

    /// <summary>What AppUtils.getAppSignaturesSHA1 gives.</summary>
    public string? SignatureSHA1 { get; set; } = Digest(SHA1.HashData);

    /// <summary>What AppUtils.getAppSignaturesSHA256 gives.</summary>
    public string? SignatureSHA256 { get; set; } = Digest(SHA256.HashData);

    /// <summary>Whether the player's currentActivity is set.</summary>
    public bool HasActivity { get; set; } = true;

    /// <summary>Whether Activity.getWindow gives a window.</summary>
    public bool HasWindow { get; set; } = true;

    /// <summary>Whether Window.getDecorView gives a view.</summary>
    public bool HasDecorView { get; set; } = true;

    /// <summary>Whether View.getRootWindowInsets gives insets (false plays a view not yet attached).</summary>
    public bool HasRootInsets { get; set; } = true;

    /// <summary>Whether WindowInsets.getDisplayCutout gives a cutout.</summary>
    public bool HasCutout { get; set; }

    /// <summary>The application ids JumpUtil.go2GP was asked to open, oldest first.</summary>
    public IReadOnlyList<string> StoreJumps => _storeJumps.ToArray();

    /// <summary>A device at the API level, with the default answers otherwise.</summary>
    public static AndroidDeviceScript ForApiLevel(int level) => new() { ApiLevel = level };

    /// <summary>Makes every later call of the Java method (by its Java name, e.g. "getWindow") raise a Java exception of the type.</summary>
    public AndroidDeviceScript FailWith(string method, string javaType = "java.lang.IllegalStateException")
    {
        _failures[method] = javaType;
        return this;
    }

    /// <summary>Lets every method answer normally again.</summary>
    public void ClearFailures() => _failures.Clear();

    internal void Enter(string className, string method, int sinceLevel = 1)
    {
        if (ApiLevel < sinceLevel)
            throw new GameEngine.Java.JavaException("java.lang.NoSuchMethodError", $"{className}.{method} needs API level {sinceLevel}");
        if (_failures.TryGetValue(method, out var type))
            throw new GameEngine.Java.JavaException(type, $"Scripted failure of {className}.{method}");
    }

    internal void RecordStoreJump(string? package) => _storeJumps.Enqueue(package ?? "");

    private static string Digest(Func<byte[], byte[]> hash) =>
        string.Join(":", hash(Encoding.UTF8.GetBytes("DeviceSim debug signing certificate")).Select(b => b.ToString("X2")));
}
