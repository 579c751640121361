using GameProtocol;

namespace SampleBackend;

/// <summary>
/// The game's user-login and user-info messages, answered from the CAS token state: a live token of the
/// message's open id gets the reply; otherwise the refusal carries 10402 (expired), 10404 (invalid) or 10002 (unregistered).
/// </summary>
internal static class CasDispatch
{
    public static DispatchOutcome UserLogin(BackendState state, ReadOnlyMemory<byte> payload)
    {
        var login = UserLoginRequest.Parser.ParseFrom(payload.Span);
        var store = CasStore.For(state);
        var openId = login.Common?.OpenId ?? "";
        var code = store.CheckAccess(openId, login.Common?.AccessToken ?? "");
        if (code != 0) return Refuse(code);
        return DispatchOutcome.Ok(new UserLoginResponse
        {
            Common = new CommonData { ServerTime = state.NowMillis, OpenId = openId },
            UserId = "u-" + openId,
            Nickname = "Forger",
            NewUser = store.CountGameLogin(openId),
        });
    }

    public static DispatchOutcome UserInfo(BackendState state, ReadOnlyMemory<byte> payload)
    {
        var info = UserInfoRequest.Parser.ParseFrom(payload.Span);
        var openId = info.Common?.OpenId ?? "";
        var code = CasStore.For(state).CheckAccess(openId, info.Common?.AccessToken ?? "");
        if (code != 0) return Refuse(code);
        return DispatchOutcome.Ok(new UserInfoResponse
        {
            Common = new CommonData { ServerTime = state.NowMillis, OpenId = openId },
            UserId = "u-" + openId,
            Nickname = "Forger",
            Level = 1,
        });
    }

    private static DispatchOutcome Refuse(int code) => DispatchOutcome.Refuse(code, code switch
    {
        10402 => "token expired",
        10002 => "user unregistered",
        _ => "token invalid",
    });
}
