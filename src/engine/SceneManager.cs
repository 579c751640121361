namespace GameEngine;

/// <summary>Scene changes: loading a scene destroys every object not kept across scenes.</summary>
public static class SceneManager
{
    /// <summary>The name of the current scene.</summary>
    public static string CurrentScene { get; private set; } = "Main";

    /// <summary>Replaces the current scene; kept objects survive.</summary>
    public static void LoadScene(string name)
    {
        EngineObject.DestroyUnkept();
        CurrentScene = name;
    }
}
