namespace GameEngine;

/// <summary>
/// Application and system information. Values are set by the host (the game, a test) at start-up;
/// reads are safe from any thread.
/// </summary>
public static class AppInfo
{
    private static volatile Action<Uri>? _urlOpener;

    /// <summary>The platform the facades pick their backends by.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>The application id, for example "com.example.game".</summary>
    public static string Identifier { get; set; } = "com.glimmerforge.game";

    /// <summary>The application's version name.</summary>
    public static string VersionName { get; set; } = "1.0.0";

    /// <summary>The application's version code.</summary>
    public static int VersionCode { get; set; } = 1;

    /// <summary>The device's unique identifier.</summary>
    public static string DeviceId { get; set; } = "";

    /// <summary>The current culture name, for example "en-US".</summary>
    public static string CultureName { get; set; } = System.Globalization.CultureInfo.CurrentCulture.Name;

    /// <summary>What the network can reach; reachable by default.</summary>
    public static NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The folder where the game may cache files.</summary>
    public static string CacheFolder { get; set; } = Path.Combine(Path.GetTempPath(), "glimmerforge-cache");

    /// <summary>
    /// The folder of the game's persistent data; by default the user's own data folder
    /// (<see cref="DefaultDataFolder"/>), worked out on first read. Hosts and tests set their own.
    /// </summary>
    public static string DataFolder
    {
        get => Volatile.Read(ref _dataFolder) ?? (DataFolder = DefaultDataFolder());
        set => Volatile.Write(ref _dataFolder, value);
    }

    private static string? _dataFolder;

    /// <summary>The name of the game's folder inside the platform's per-user data folder.</summary>
    public const string DataFolderName = "GlimmerForge";

    /// <summary>
    /// The platform's per-user data folder for the game: "$XDG_DATA_HOME/GlimmerForge" (an absolute XDG_DATA_HOME),
    /// else "~/.local/share/GlimmerForge" on Linux and other Unix systems; "GlimmerForge" in the local
    /// application-data folder on Windows and macOS. Creates nothing. Raises <see cref="DataFolderException"/>
    /// when the system names no home folder.
    /// </summary>
    public static string DefaultDataFolder()
    {
        string root;
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) root = xdg;
            else
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
                root = string.IsNullOrEmpty(home) ? "" : Path.Combine(home, ".local", "share");
            }
        }
        if (string.IsNullOrEmpty(root))
            throw new DataFolderException(DataFolderName, "There is no per-user data folder on this system (no home folder); name a data folder.");
        return Path.Combine(root, DataFolderName);
    }

    /// <summary>Replaces how web addresses are opened (the game opens a browser; tests record).</summary>
    public static void SetUrlOpener(Action<Uri>? opener) => _urlOpener = opener;

    /// <summary>
    /// Opens an absolute http or https address; anything else is refused with false.
    /// Never goes through a shell.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Warning("OpenUrl refused an address that is not absolute http or https.");
            return false;
        }
        var opener = _urlOpener;
        if (opener != null) { opener(uri); return true; }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"OpenUrl could not start a browser: {e.Message}");
            return false;
        }
    }

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        Platform = RuntimePlatform.Desktop;
        Identifier = "com.glimmerforge.game";
        VersionName = "1.0.0";
        VersionCode = 1;
        DeviceId = "";
        CultureName = System.Globalization.CultureInfo.CurrentCulture.Name;
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _urlOpener = null;
    }
}
