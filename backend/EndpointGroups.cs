using Microsoft.AspNetCore.Builder;

namespace SampleBackend;

/// <summary>
/// Every endpoint group of the backend. Each group is a static class with one
/// <c>Map(WebApplication, BackendState)</c>; a new group adds one line here.
/// </summary>
internal static class EndpointGroups
{
    public static readonly IReadOnlyList<Action<WebApplication, BackendState>> All =
    [
        JsonEndpoints.Map,
        EncryptedEndpoints.Map,
        DispatchEndpoints.Map,
        FormEndpoints.Map,
        OrderEndpoints.Map,
        CasEndpoints.Map,
    ];
}
