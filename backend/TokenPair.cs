namespace SampleBackend;

/// <summary>A token pair that the CAS service issued to an account.</summary>
public sealed record TokenPair(string OpenId, string AccessToken, string RefreshToken, long ExpiresInSeconds);
