namespace GlimmerForge.Account;

/// <summary>Where the player's account stands.</summary>
public enum AccountState
{
    /// <summary>Waiting for the backend before the first login.</summary>
    NotStarted,
    LoggingIn,
    LoggedIn,

    /// <summary>The last login failed (no network, refused); the player can try again.</summary>
    Failed,

    /// <summary>The account is being deleted on the server.</summary>
    Deleting,

    /// <summary>The account was deleted; nobody is logged in.</summary>
    Offline,
}
