using Kestro;

namespace KXFramework.Utils;

/// <summary>Small text files, read while the main thread waits.</summary>
public static class FileUtil
{
    /// <summary>The URL of a file in the read-only data folder.</summary>
    public static string GetShipdataPath(string path) =>
        $"{(Device.Platform is DevicePlatform.Android or DevicePlatform.Web ? "" : "file:///")}{Device.DataFolder}/{path}";

    /// <summary>The text of a file in the read-only data folder; empty when it can not be read.</summary>
    public static string GetTextFromShipdata(string path) => GetTextFromAssets(GetShipdataPath(path));

    /// <summary>The text at a URL; empty when it can not be read.</summary>
    public static string GetTextFromAssets(string assetPath) => GetText(assetPath, out _);

    internal static string GetText(string assetPath, out string? error)
    {
        using var request = new HttpRequest(assetPath);
        request.Send();
        SpinWait.SpinUntil(() => request.IsDone);
        if (!request.Succeeded)
        {
            EngineConsole.Info(request.Error!);
        }

        error = request.Error;
        return request.Text;
    }
}
