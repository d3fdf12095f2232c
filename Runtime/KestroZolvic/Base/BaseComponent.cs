using Kestro;
using Kestro.Code;
using Zolvic;
using Zolvic.Localization;

namespace KestroZolvic.Runtime;

/// <summary>
/// The root component: installs the helpers, ticks the modules and shuts them down. Routines that must last as long as the
/// framework run on it.
/// </summary>
public sealed class BaseComponent : ZolvicComponent
{
    private const float DefaultDpi = 96;

    [Authored] private readonly string m_TextHelperTypeName = "KestroZolvic.Runtime.DefaultTextHelper";
    [Authored] private readonly string m_VersionHelperTypeName = "KestroZolvic.Runtime.DefaultVersionHelper";
    [Authored] private readonly string m_LogHelperTypeName = "KestroZolvic.Runtime.DefaultLogHelper";
    [Authored] private readonly string m_CompressionHelperTypeName = "KestroZolvic.Runtime.DefaultCompressionHelper";
    [Authored] private readonly string m_JsonHelperTypeName = "KestroZolvic.Runtime.DefaultJsonHelper";
    [Authored] private readonly Language m_EditorLanguage = Language.Unspecified;
    [Authored] private readonly int m_FrameRate = 30;
    [Authored] private readonly bool m_RunInBackground = true;
    [Authored] private readonly bool m_NeverSleep = true;
    [Authored] private float m_GameSpeed = 1;
    private float m_GameSpeedBeforePause = 1;

    /// <summary>The language to start in instead of the system's, unless it is unspecified.</summary>
    public Language EditorLanguage => m_EditorLanguage;

    /// <summary>How fast game time runs; 0 is paused.</summary>
    public float GameSpeed
    {
        get => m_GameSpeed;
        set => m_GameSpeed = GameClock.TimeScale = value;
    }

    public void PauseGame()
    {
        if (GameSpeed > 0)
        {
            m_GameSpeedBeforePause = GameSpeed;
            GameSpeed = 0;
        }
    }

    public void ResumeGame()
    {
        if (GameSpeed == 0)
        {
            GameSpeed = m_GameSpeedBeforePause;
        }
    }

    internal void Shutdown() => SceneObject.Destroy();

    protected override void Wake()
    {
        base.Wake();
        Utility.Assembly.PlatformLookup = CodeRuntime.FindType;
        InstallHelper<Utility.Text.ITextHelper>("text", m_TextHelperTypeName, Utility.Text.SetTextHelper, required: false);
        InstallHelper<ZolvicVersion.IVersionHelper>("version", m_VersionHelperTypeName, ZolvicVersion.SetVersionHelper, required: true);
        InstallHelper<ZolvicLog.ILogHelper>("log", m_LogHelperTypeName, ZolvicLog.SetLogHelper, required: true);
        Log.Info("Zolvic Version: {0}", ZolvicVersion.FrameworkVersion);
        Log.Info("Game Version: {0} ({1})", ZolvicVersion.GameVersion, ZolvicVersion.InternalGameVersion);
        Log.Info("Kestro Version: {0}", Engine.Version);
        InstallHelper<Utility.Compression.ICompressionHelper>(
            "compression", m_CompressionHelperTypeName, Utility.Compression.SetCompressionHelper, required: false);
        InstallHelper<Utility.Json.IJsonHelper>("JSON", m_JsonHelperTypeName, Utility.Json.SetJsonHelper, required: false);

        Engine engine = Engine.Current;
        Utility.Converter.ScreenDpi = Device.Dpi > 0 ? Device.Dpi : DefaultDpi;
        engine.TargetFrameRate = m_FrameRate;
        GameClock.TimeScale = m_GameSpeed;
        engine.RunInBackground = m_RunInBackground;
        engine.SleepTimeout = m_NeverSleep ? Engine.NeverSleep : Engine.SystemSleepSetting;
        engine.LowMemory += OnLowMemory;
    }

    protected override void Frame() => ZolvicEntry.Update(GameClock.DeltaTime, GameClock.UnscaledDeltaTime);

    protected override void Quitting()
    {
        Engine.Current.LowMemory -= OnLowMemory;
        StopAllRoutines();
    }

    protected override void Destroyed()
    {
        // A restart destroys the component without quitting.
        Engine.Current.LowMemory -= OnLowMemory;
        ZolvicEntry.Shutdown();
    }

    private static void InstallHelper<T>(string kind, string typeName, Action<T> install, bool required)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return;
        }

        if (Utility.Assembly.GetType(typeName) is not { } type)
        {
            Fail($"Can not find {kind} helper type '{typeName}'.", null);
            return;
        }

        try
        {
            install((T)Activator.CreateInstance(type)!);
        }
        catch (Exception exception) when (exception is not InvalidCastException)
        {
            Fail($"Can not create {kind} helper instance '{typeName}'.", exception);
        }

        void Fail(string message, Exception? cause)
        {
            if (required)
            {
                throw new ZolvicException(message, cause);
            }

            Log.Error(message);
        }
    }

    private void OnLowMemory() => GameModuleEntry.GetComponent<ObjectPoolComponent>()?.ReleaseAllUnused();
}
