using ZorCommon.Network;

namespace ZorCommon.GameLogin.Bean;

/// <summary>
/// The outcome of a login: on failure <see cref="LoginSuc"/> is false and both messages are none; on success
/// exactly one message is set (<see cref="UserLoginMessageResponse"/> after a device login,
/// <see cref="UserInfoMessageResponse"/> after reuse of the stored credentials).
/// </summary>
public class LoginResponse<T, W> where T : IMessageResponse where W : IMessageResponse
{
    /// <summary>Whether the login and its Protocol Buffers step succeeded.</summary>
    public bool LoginSuc;

    /// <summary>The game's user-login reply, after a device login.</summary>
    public T? UserLoginMessageResponse;

    /// <summary>The game's user-info reply, after reuse of the stored credentials.</summary>
    public W? UserInfoMessageResponse;
}
