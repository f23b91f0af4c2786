using System.Diagnostics;
using Core.FS;
using Engine;

namespace Core;

/// <summary>Small engine and platform facts and actions for the scripts.</summary>
public class EngineUtil
{
    /// <summary>How an http(s) address reaches the desktop; replaced in tests.</summary>
    internal static Action<string> UrlLauncher { get; set; } = LaunchWithXdgOpen;

    /// <summary>Makes the loaded scene of that name active; false when no loaded scene has the name.</summary>
    public static bool SetActiveScene(string sceneName)
    {
        var scene = SceneManager.GetSceneByName(sceneName ?? string.Empty);
        return scene.IsValid() && scene.isLoaded && SceneManager.SetActiveScene(scene);
    }

    public static bool isEditor => Application.isEditor;

    public static bool isDebugBuild => Engine.Debug.isDebugBuild;

    public static string GetRuntimePlatform() => AssetBundlePath.PlatformName;

    /// <summary>Recomputes the environment lighting: the renderer's ambient light taken from the sky box is cached until then.</summary>
    public static void UpdateEnvironment() => DynamicGI.UpdateEnvironment();

    public static Material? SkyBoxMaterial
    {
        get => RenderSettings.skybox;
        set => RenderSettings.skybox = value;
    }

    public static void Quit() => Application.Quit();

    public static void SetCopyText(string? text) => GUIUtility.systemCopyBuffer = text ?? string.Empty;

    public static string GetCopyText() => GUIUtility.systemCopyBuffer;

    public static string GetProductName() => Application.productName;

    /// <summary>Opens an http or https address in the desktop's browser; anything else is refused and logged.</summary>
    public static void OpenUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Logger.WarnFormat("OpenUrl refused an address that is not http or https:{0}", url);
            return;
        }
        try
        {
            UrlLauncher(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Logger.ErrorFormat("OpenUrl Exception:{0}", e.Message);
        }
    }

    /// <summary>0 not reachable, 1 through the carrier's data network, 2 through a local network; from the machine's own facts.</summary>
    public static int GetNetworkState() => (int)Application.internetReachability;

    private static void LaunchWithXdgOpen(string url)
    {
        // The address is one argument of the program itself: no shell ever sees it.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
    }
}
