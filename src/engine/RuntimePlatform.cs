namespace GameEngine;

/// <summary>The platform the game runs on.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
    iOS,
}
