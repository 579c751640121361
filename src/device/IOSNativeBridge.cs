namespace GameScripts;

/// <summary>
/// The callback shapes of the iOS native plug-in, kept for the iOS build. Which native calls
/// raise them is the plug-in's affair; nothing here registers or raises them.
/// </summary>
public class IOSNativeBridge
{
    /// <summary>The plug-in's bottom button was tapped.</summary>
    public delegate void BottomButtonDidClick();

    /// <summary>A link in the plug-in's text was tapped.</summary>
    public delegate void LinkTextDidClick(string linkText);

    /// <summary>An address the plug-in opened has finished opening.</summary>
    public delegate void OpenURLComplete(bool success);

    /// <summary>The system warned that memory runs low.</summary>
    public delegate void DidReceiveMemoryWarning();

    /// <summary>The on-screen keyboard's height changed.</summary>
    public delegate void KeyboardHeightDidChanged(float newHeihgt);

    /// <summary>Makes the bridge; it holds no state.</summary>
    public IOSNativeBridge()
    {
    }
}
