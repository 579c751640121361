using GameEngine;
using GameEngine.UI;

namespace ZorSDK.InAppPurchase;

/// <summary>The texture and video loads of cached store materials, shared by the device backends. Main thread.</summary>
internal static class StoreMaterials
{
    /// <summary>
    /// Loads the material at a local path into a texture for <paramref name="onGot"/> on the main thread, at a later frame;
    /// without a path <paramref name="onGot"/>(none) runs inside the call. The load logs its response
    /// code and error through <see cref="Debugger"/>; a failed load hands none.
    /// </summary>
    internal static void LoadTexture(string? path, Action<Texture?>? onGot)
    {
        if (string.IsNullOrEmpty(path))
        {
            onGot?.Invoke(null);
            return;
        }
        _ = LoadTextureAsync(path, onGot);
    }

    // Runs on the main thread: started there, and every await resumes on the main-thread context.
    private static async Task LoadTextureAsync(string path, Action<Texture?>? onGot)
    {
        Texture? texture = null;
        try
        {
            using var request = new WebRequest(FileUri(path).AbsoluteUri, "GET");
            var sending = request.SendAsync();
            // A local file may be read at once; the answer still comes at a later frame, never inside the caller's call.
            if (sending.IsCompleted) await Task.Yield();
            await sending;
            Debugger.Log(request.ResponseCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + request.Error);
            if (request.Result == WebRequestResult.Success) texture = Texture.FromEncoded(request.DownloadedData, request.Uri);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or IOException)
        {
            Debugger.Log("0," + e.Message);
        }
        try
        {
            onGot?.Invoke(texture);
        }
        catch (Exception e)
        {
            // Nobody awaits this load, so the game's failure would vanish unseen.
            EngineLog.Error($"Exception in a store texture callback: {e}");
        }
    }

    /// <summary>A file URI of a local path; '#', '?' and '%' stay part of the file name.</summary>
    internal static Uri FileUri(string path)
    {
        var segments = Path.GetFullPath(path).Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var escaped = string.Join('/', segments.Select(Uri.EscapeDataString));
        return new UriBuilder { Scheme = Uri.UriSchemeFile, Host = "", Path = escaped }.Uri;
    }

    /// <summary>
    /// Prepares the material at a local path in the video player; <paramref name="onLoaded"/> runs on the main
    /// thread when the player completes a preparation (its handler stays subscribed), or inside the call without a path.
    /// </summary>
    internal static void LoadVideo(string? path, VideoPlayer videoPlayer, Action? onLoaded)
    {
        if (string.IsNullOrEmpty(path))
        {
            onLoaded?.Invoke();
            return;
        }
        videoPlayer.Url = path;
        videoPlayer.PrepareCompleted += _ => onLoaded?.Invoke();
        videoPlayer.Prepare();
    }
}
