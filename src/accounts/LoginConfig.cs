namespace ZorCommon.GameLogin;

/// <summary>
/// What the game hands to <see cref="AccountManager.Init"/>: its adapter, the base URLs and the CAS client id
/// and secret (take both from the shared protocol settings; the secret needs at least 24 characters).
/// </summary>
public class LoginConfig
{
    private bool _showLog;
    private string? _baseUrl;
    private string? _casBaseUrl;
    private string? _casClientId;
    private string? _casClientSecret;
    private IGameLogin? _gameLoginImpl;

    /// <summary>Stores the five values; the log stays off until <see cref="IsShowLog"/>.</summary>
    public LoginConfig(IGameLogin gameLoginImpl, string baseUrl, string casBaseUrl, string casClientId, string casClientSecret)
    {
        _gameLoginImpl = gameLoginImpl;
        _baseUrl = baseUrl;
        _casBaseUrl = casBaseUrl;
        _casClientId = casClientId;
        _casClientSecret = casClientSecret;
    }

    /// <summary>Switch of every Accounts log line.</summary>
    internal bool ShowLog { get => _showLog; set => _showLog = value; }

    /// <summary>Stored only: the game's messages go to the network configuration's base URL.</summary>
    internal string? BaseUrl { get => _baseUrl; set => _baseUrl = value; }

    /// <summary>Base URL of the CAS service.</summary>
    internal string? CasBaseUrl { get => _casBaseUrl; set => _casBaseUrl = value; }

    /// <summary>The CAS client id.</summary>
    internal string? CasClientId { get => _casClientId; set => _casClientId = value; }

    /// <summary>The CAS client secret; never logged.</summary>
    internal string? CasClientSecret { get => _casClientSecret; set => _casClientSecret = value; }

    /// <summary>The game's adapter.</summary>
    internal IGameLogin? GameLoginImpl { get => _gameLoginImpl; set => _gameLoginImpl = value; }

    /// <summary>Sets the log switch and returns this configuration.</summary>
    public LoginConfig IsShowLog(bool showLog)
    {
        _showLog = showLog;
        return this;
    }
}
