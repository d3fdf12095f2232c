using Kestro;
using KestroZolvic.Runtime;

namespace KXFramework;

/// <summary>
/// The directory of the framework's components. The properties are filled when this behaviour starts, are null before
/// that and for a component that the scene lacks, and keep their values through a shutdown until the next start.
/// </summary>
public sealed class GameEntry : Behaviour
{
    public static BaseComponent Base { get; private set; } = null!;

    public static ConfigComponent Config { get; private set; } = null!;

    public static DataNodeComponent DataNode { get; private set; } = null!;

    public static DataTableComponent DataTable { get; private set; } = null!;

    public static DebuggerComponent Debugger { get; private set; } = null!;

    public static DownloadComponent Download { get; private set; } = null!;

    public static EntityComponent Entity { get; private set; } = null!;

    public static EventComponent Event { get; private set; } = null!;

    public static FileSystemComponent FileSystem { get; private set; } = null!;

    public static FsmComponent Fsm { get; private set; } = null!;

    public static LocalizationComponent Localization { get; private set; } = null!;

    public static NetworkComponent Network { get; private set; } = null!;

    public static ObjectPoolComponent ObjectPool { get; private set; } = null!;

    public static ProcedureComponent Procedure { get; private set; } = null!;

    public static ResourceComponent Resource { get; private set; } = null!;

    public static SceneComponent Scene { get; private set; } = null!;

    public static SettingComponent Setting { get; private set; } = null!;

    public static SoundComponent Sound { get; private set; } = null!;

    public static UIComponent UI { get; private set; } = null!;

    public static WebRequestComponent WebRequest { get; private set; } = null!;

    public static VistrelComponent Vistrel { get; private set; } = null!;

    public static HotfixComponent Hotfix { get; private set; } = null!;

    public static VideoComponent Video { get; private set; } = null!;

    public static OperationComponent Operation { get; private set; } = null!;

    public static ServiceComponent Service { get; private set; } = null!;

    protected override void Start()
    {
        Base = GameModuleEntry.GetComponent<BaseComponent>()!;
        Config = GameModuleEntry.GetComponent<ConfigComponent>()!;
        DataNode = GameModuleEntry.GetComponent<DataNodeComponent>()!;
        DataTable = GameModuleEntry.GetComponent<DataTableComponent>()!;
        Debugger = GameModuleEntry.GetComponent<DebuggerComponent>()!;
        Download = GameModuleEntry.GetComponent<DownloadComponent>()!;
        Entity = GameModuleEntry.GetComponent<EntityComponent>()!;
        Event = GameModuleEntry.GetComponent<EventComponent>()!;
        FileSystem = GameModuleEntry.GetComponent<FileSystemComponent>()!;
        Fsm = GameModuleEntry.GetComponent<FsmComponent>()!;
        Localization = GameModuleEntry.GetComponent<LocalizationComponent>()!;
        Network = GameModuleEntry.GetComponent<NetworkComponent>()!;
        ObjectPool = GameModuleEntry.GetComponent<ObjectPoolComponent>()!;
        Procedure = GameModuleEntry.GetComponent<ProcedureComponent>()!;
        Resource = GameModuleEntry.GetComponent<ResourceComponent>()!;
        Scene = GameModuleEntry.GetComponent<SceneComponent>()!;
        Setting = GameModuleEntry.GetComponent<SettingComponent>()!;
        Sound = GameModuleEntry.GetComponent<SoundComponent>()!;
        UI = GameModuleEntry.GetComponent<UIComponent>()!;
        WebRequest = GameModuleEntry.GetComponent<WebRequestComponent>()!;
        Vistrel = GameModuleEntry.GetComponent<VistrelComponent>()!;
        Hotfix = GameModuleEntry.GetComponent<HotfixComponent>()!;
        Video = GameModuleEntry.GetComponent<VideoComponent>()!;
        Operation = GameModuleEntry.GetComponent<OperationComponent>()!;
        Service = GameModuleEntry.GetComponent<ServiceComponent>()!;
    }
}
