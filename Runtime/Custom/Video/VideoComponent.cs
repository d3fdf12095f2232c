using Kestro;
using Kestro.Packages;
using KestroZolvic.Runtime;
using Zolvic;

namespace KXFramework;

/// <summary>The settings of <see cref="VideoComponent"/>.</summary>
public class VideoComponentInfo : SettingsAsset
{
    public string VideoPackageName = "VideoPackage";

    /// <summary>Where videos are served in the web play mode.</summary>
    public string UrlForWebGL = "http://localhost:8081/TestCDN/kxframework";

    /// <summary>The folder of the videos inside their package.</summary>
    public string RootPathDefault = "Assets/AppAssets/Video";
}

/// <summary>Turns the name of a video into a location and a player.</summary>
public sealed class VideoComponent : ZolvicComponent
{
    [Authored] private readonly VideoComponentInfo m_Settings = new();
    private VideoPlayer? m_videoPlayer;

    /// <summary>The path of a video, or its URL in the web play mode. The file stays loaded; a missing package or video throws.</summary>
    public string GetVideoFilePath(string videoName)
    {
        if (GameEntry.Resource.PlayMode == PackagePlayMode.Web)
        {
            return Utility.Text.Format("{0}/{1}", m_Settings.UrlForWebGL, videoName);
        }

        ResourcePackage package = PackageSystem.Find(m_Settings.VideoPackageName)
            ?? throw new ZolvicException(Utility.Text.Format("Can not find video package '{0}'.", m_Settings.VideoPackageName));
        RawFileHandle file = package.LoadRawFileSync(Utility.Text.Format("{0}/{1}", m_Settings.RootPathDefault, videoName));
        return Check.NotNull(file.FilePath, file.Error);
    }

    /// <summary>The one shared player, stopped and pointed at the video.</summary>
    public VideoPlayer GetVideoPlayer(string videoName)
    {
        string location = GetVideoFilePath(videoName);
        m_videoPlayer = SceneObject.GetOrAddComponent<VideoPlayer>();
        m_videoPlayer.Stop();
        m_videoPlayer.Source = VideoSource.Url;
        m_videoPlayer.Url = location;
        return m_videoPlayer;
    }
}
