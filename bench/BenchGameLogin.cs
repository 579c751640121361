using ZorCommon.GameLogin;
using ZorCommon.Network;

namespace Benchmarks;

/// <summary>A game's account adapter that holds nothing: it lets the account manager register its interceptor.</summary>
public sealed class BenchGameLogin : IGameLogin
{
    public void SaveString(string key, string value) { }

    public string GetString(string key, string defaultValue) => defaultValue;

    public string GetDeviceId() => "bench-device";

    public void OnAccountOffline() { }

    public IMessageRequest GetUserLoginPbRequest() => new GameProtocol.UserLoginRequest();

    public IMessageRequest GetUserInfoPbRequest() => new GameProtocol.UserInfoRequest();
}
