using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// Protocol constants shared by the game and the backend, read from "settings/protocol.json".
/// The defaults equal the shipped file's values and never change: stored order books are scrambled
/// with <see cref="XorKey"/>, and client and server must derive the same AES keys.
/// </summary>
public sealed record ProtocolSettings
{
    /// <summary>The shipped scrambling key.</summary>
    public const string DefaultXorKey = "Krwmp";

    /// <summary>The shipped separator between client secret and access token in the key derivation.</summary>
    public const char DefaultKeySeparator = '^';

    /// <summary>The shipped CAS client id of the demo.</summary>
    public const string DefaultCasClientId = "glimmerforge-cas";

    /// <summary>The shipped CAS client secret of the demo (at least 24 characters: part of it keys the login code).</summary>
    public const string DefaultCasClientSecret = "cas-demo-R4tW8pLq2Zx7Nv5Kb3Md";

    /// <summary>The shipped separator of the request-token signature.</summary>
    public const char DefaultCasSignSeparator = '|';

    /// <summary>The shipped labels and closing text of the account-destroy signature.</summary>
    public const string DefaultCasDestroyClientIdLabel = "cid:";
    public const string DefaultCasDestroySecretLabel = "|cs:";
    public const string DefaultCasDestroyTokenLabel = "|at:";
    public const string DefaultCasDestroyClose = ";";

    /// <summary>The file's path relative to the application folder.</summary>
    public const string RelativePath = "settings/protocol.json";

    private static ProtocolSettings? _current;

    /// <summary>Default key of the XOR scramblers: five ASCII letters.</summary>
    public string XorKey { get; init; } = DefaultXorKey;

    /// <summary>One printable ASCII character between client secret and access token.</summary>
    public char KeySeparator { get; init; } = DefaultKeySeparator;

    /// <summary>The demo's client key (none when the file does not give one).</summary>
    public string? DemoClientKey { get; init; }

    /// <summary>The demo's client secret (none when the file does not give one). Never log it.</summary>
    public string? DemoClientSecret { get; init; }

    /// <summary>The CAS client id that the game configures and the CAS service accepts.</summary>
    public string CasClientId { get; init; } = DefaultCasClientId;

    /// <summary>The CAS client secret; signs CAS calls and keys the login code. Never log it.</summary>
    public string CasClientSecret { get; init; } = DefaultCasClientSecret;

    /// <summary>One printable ASCII character between the parts of the request-token signature.</summary>
    public char CasSignSeparator { get; init; } = DefaultCasSignSeparator;

    /// <summary>Text before the client id in the account-destroy signature.</summary>
    public string CasDestroyClientIdLabel { get; init; } = DefaultCasDestroyClientIdLabel;

    /// <summary>Text before the client secret in the account-destroy signature.</summary>
    public string CasDestroySecretLabel { get; init; } = DefaultCasDestroySecretLabel;

    /// <summary>Text before the access token in the account-destroy signature.</summary>
    public string CasDestroyTokenLabel { get; init; } = DefaultCasDestroyTokenLabel;

    /// <summary>Closing text of the account-destroy signature.</summary>
    public string CasDestroyClose { get; init; } = DefaultCasDestroyClose;

    /// <summary>
    /// The settings in use: set by the host, or loaded on first use from the application folder
    /// (<see cref="LoadDefault"/>). Thread-safe to read.
    /// </summary>
    public static ProtocolSettings Current
    {
        get => Volatile.Read(ref _current) ?? InitCurrent();
        set => Volatile.Write(ref _current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Reads the file at <see cref="RelativePath"/> under the application folder; the defaults when the file is absent.
    /// Raises for a file that exists but is malformed, so a broken deployment is not silently different from the server.
    /// </summary>
    public static ProtocolSettings LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, RelativePath);
        return File.Exists(path) ? Load(path) : new ProtocolSettings();
    }

    /// <summary>Reads a settings file; members it lacks keep their defaults. Raises for malformed or invalid values.</summary>
    public static ProtocolSettings Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads settings from JSON text; members it lacks keep their defaults. Raises for malformed or invalid values.</summary>
    public static ProtocolSettings Parse(string json)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        var o = JObject.Load(reader);
        var settings = new ProtocolSettings();
        if (o.Value<string>("xorKey") is { } xorKey) settings = settings with { XorKey = xorKey };
        if (o.Value<string>("keySeparator") is { } sep)
        {
            if (sep.Length != 1) throw new FormatException("keySeparator must be exactly one character.");
            settings = settings with { KeySeparator = sep[0] };
        }
        if (o.Value<string>("casClientId") is { } casId) settings = settings with { CasClientId = casId };
        if (o.Value<string>("casClientSecret") is { } casSecret) settings = settings with { CasClientSecret = casSecret };
        if (o.Value<string>("casSignSeparator") is { } casSep)
        {
            if (casSep.Length != 1) throw new FormatException("casSignSeparator must be exactly one character.");
            settings = settings with { CasSignSeparator = casSep[0] };
        }
        if (o.Value<string>("casDestroyClientIdLabel") is { } l1) settings = settings with { CasDestroyClientIdLabel = l1 };
        if (o.Value<string>("casDestroySecretLabel") is { } l2) settings = settings with { CasDestroySecretLabel = l2 };
        if (o.Value<string>("casDestroyTokenLabel") is { } l3) settings = settings with { CasDestroyTokenLabel = l3 };
        if (o.Value<string>("casDestroyClose") is { } close) settings = settings with { CasDestroyClose = close };
        settings = settings with
        {
            DemoClientKey = o.Value<string>("demoClientKey"),
            DemoClientSecret = o.Value<string>("demoClientSecret"),
        };
        settings.Validate();
        return settings;
    }

    /// <summary>Keeps secrets out of any text form of the record.</summary>
    public override string ToString() =>
        $"ProtocolSettings {{ XorKey = ***, KeySeparator = ***, DemoClientKey = {DemoClientKey}, DemoClientSecret = ***, CasClientId = {CasClientId}, CasClientSecret = *** }}";

    private void Validate()
    {
        if (XorKey.Length != 5 || !XorKey.All(char.IsAsciiLetter))
            throw new FormatException("xorKey must be five ASCII letters.");
        if (KeySeparator < '!' || KeySeparator > '~')
            throw new FormatException("keySeparator must be a printable ASCII character.");
        if (CasSignSeparator < '!' || CasSignSeparator > '~')
            throw new FormatException("casSignSeparator must be a printable ASCII character.");
        if (CasClientId.Length == 0 || CasClientSecret.Length < 24)
            throw new FormatException("casClientId must not be empty and casClientSecret must have at least 24 characters.");
        foreach (var label in new[] { CasDestroyClientIdLabel, CasDestroySecretLabel, CasDestroyTokenLabel, CasDestroyClose })
        {
            if (!label.All(c => c >= ' ' && c <= '~'))
                throw new FormatException("The CAS signature labels must be printable ASCII.");
        }
    }

    private static ProtocolSettings InitCurrent()
    {
        var loaded = LoadDefault();
        return Interlocked.CompareExchange(ref _current, loaded, null) ?? loaded;
    }
}
