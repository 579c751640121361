namespace SampleBackend;

/// <summary>Reaches the CAS test controls of a backend.</summary>
public static class CasBackendExtensions
{
    /// <summary>The CAS test controls of the host.</summary>
    public static CasControls Cas(this BackendHost host) => CasStore.For(host.State).Controls;
}
