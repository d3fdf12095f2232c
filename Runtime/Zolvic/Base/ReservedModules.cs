// These modules hold their name and their place in the update order, and do nothing else.
#pragma warning disable IDE0161 // One file serves several namespaces.

namespace Zolvic
{
    /// <summary>
    /// ZolvicEntry creates modules through Activator.CreateInstance with no arguments, so every
    /// class derived from this one needs a parameterless constructor. Those that want a priority
    /// other than 0 pass it up to here themselves.
    /// </summary>
    internal abstract class ReservedModule(int priority = 0) : ZolvicModule
    {
        /// <summary>
        /// The list is sorted only as modules are inserted, so this value has to stay constant for
        /// as long as the module is registered.
        /// </summary>
        internal sealed override int Priority => priority;

        internal sealed override void Update(float elapseSeconds, float realElapseSeconds)
        {
        }

        internal sealed override void Shutdown()
        {
        }
    }
}

namespace Zolvic.Config
{
    /// <summary>
    /// GetModule drops the first letter of the interface name and looks in the same namespace, so
    /// Zolvic.Config.IConfigManager leads to Zolvic.Config.ConfigManager. Renaming or moving just
    /// one of the pair breaks the lookup.
    /// </summary>
    public interface IConfigManager;

    internal sealed class ConfigManager : ReservedModule, IConfigManager;
}

namespace Zolvic.DataNode
{
    public interface IDataNodeManager;

    internal sealed class DataNodeManager : ReservedModule, IDataNodeManager;
}

namespace Zolvic.Debugger
{
    public interface IDebuggerManager;

    /// <summary>
    /// Being below the default 0, it is updated after the modules of priority 0 and shut down
    /// before them.
    /// </summary>
    internal sealed class DebuggerManager() : ReservedModule(priority: -1), IDebuggerManager;
}

namespace Zolvic.Download
{
    public interface IDownloadManager;

    internal sealed class DownloadManager() : ReservedModule(priority: 5), IDownloadManager;
}

namespace Zolvic.Entity
{
    public interface IEntityManager;

    internal sealed class EntityManager : ReservedModule, IEntityManager;
}

namespace Zolvic.FileSystem
{
    public interface IFileSystemManager;

    internal sealed class FileSystemManager() : ReservedModule(priority: 4), IFileSystemManager;
}

namespace Zolvic.Network
{
    public interface INetworkManager;

    internal sealed class NetworkManager : ReservedModule, INetworkManager;
}

namespace Zolvic.Procedure
{
    public interface IProcedureManager;

    /// <summary>
    /// At -2 it is updated after the debugger's -1 and shut down before it.
    /// </summary>
    internal sealed class ProcedureManager() : ReservedModule(priority: -2), IProcedureManager;
}

namespace Zolvic.Scene
{
    public interface ISceneManager;

    internal sealed class SceneManager() : ReservedModule(priority: 2), ISceneManager;
}

namespace Zolvic.Setting
{
    public interface ISettingManager;

    internal sealed class SettingManager : ReservedModule, ISettingManager;
}

namespace Zolvic.Sound
{
    public interface ISoundManager;

    internal sealed class SoundManager : ReservedModule, ISoundManager;
}

namespace Zolvic.WebRequest
{
    public interface IWebRequestManager;

    internal sealed class WebRequestManager : ReservedModule, IWebRequestManager;
}
