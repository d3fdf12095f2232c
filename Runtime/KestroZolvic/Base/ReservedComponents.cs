using Zolvic.Config;
using Zolvic.DataNode;
using Zolvic.Debugger;
using Zolvic.Download;
using Zolvic.Entity;
using Zolvic.FileSystem;
using Zolvic.Network;
using Zolvic.Procedure;
using Zolvic.Scene;
using Zolvic.Setting;
using Zolvic.Sound;
using Zolvic.WebRequest;

namespace KestroZolvic.Runtime;

// These components register themselves and obtain their module, and do nothing else.
public sealed class ConfigComponent : ModuleComponent<IConfigManager>;

public sealed class DataNodeComponent : ModuleComponent<IDataNodeManager>;

public sealed class DebuggerComponent : ModuleComponent<IDebuggerManager>;

public sealed class DownloadComponent : ModuleComponent<IDownloadManager>;

public sealed class EntityComponent : ModuleComponent<IEntityManager>;

public sealed class FileSystemComponent : ModuleComponent<IFileSystemManager>;

public sealed class NetworkComponent : ModuleComponent<INetworkManager>;

public sealed class ProcedureComponent : ModuleComponent<IProcedureManager>;

public sealed class SceneComponent : ModuleComponent<ISceneManager>;

public sealed class SettingComponent : ModuleComponent<ISettingManager>;

public sealed class SoundComponent : ModuleComponent<ISoundManager>;

public sealed class WebRequestComponent : ModuleComponent<IWebRequestManager>;
