/// <summary>A platform backend of <see cref="ZorSDK.ZorTestSuite"/>. Called on the main thread.</summary>
public interface ITestSuite
{
    /// <summary>Opens the SDK's test suite.</summary>
    void StartTestSuite();
}
