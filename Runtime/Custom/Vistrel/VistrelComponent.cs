using System.Collections;
using Kestro;
using KestroZolvic.Runtime;
using Vistrel;
using Zolvic;
using Zolvic.Resource;
using Zolvic.UI;

namespace KXFramework;

/// <summary>Joins the UI module to the toolkit: loads forms named <c>ui://Package/Item</c> and sets the content scale.</summary>
public sealed partial class VistrelComponent : ZolvicComponent, IUIAssetLoader
{
    public float DesignWidth = 750;
    public float DesignHeight = 1334;

    /// <summary>The item shown under the topmost panel. Its package must be loaded by then, so make the panels' packages depend on it.</summary>
    public string? DefaultBgMaskUrl;

    [Authored] private readonly VistrelComponentInfo m_Settings = new();
    private VistrelRefCounter m_vistrelRefCounter = null!;
    private UIComponent? m_UIComponent;
    private ResourceComponent? m_ResourceComponent;
    private IUIManager m_UIManager = null!;
    private Root? m_Root;

    /// <inheritdoc cref="VistrelComponentInfo.GenNameSpace"/>
    public string GenNameSpace => m_Settings.GenNameSpace;

    /// <summary>The folder, inside the asset packages, that holds a UI package's files.</summary>
    public string GetAssetPath(string packageName) =>
        Array.Find(m_Settings.AssetPathConfigs, config => config.PackageNames.Contains(packageName)).AssetPath ?? m_Settings.DefaultAssetPath;

    /// <summary>Answers with a new widget, and leaves one reference on its package and on each direct dependency.</summary>
    public void LoadAsset(string assetName, int priority, LoadAssetCallbacks loadAssetCallbacks, object? userData)
    {
        if (loadAssetCallbacks == null)
        {
            Log.Error("Load asset callbacks is invalid.");
        }
        else if (ItemUrl.Parse(assetName) is { } url)
        {
            StartRoutine(LoadAssetAsync(assetName, url, loadAssetCallbacks, userData));
        }
        else
        {
            string message = string.IsNullOrEmpty(assetName) ? "Asset name is invalid." : Utility.Text.Format("Asset name '{0}' is invalid.", assetName);
            loadAssetCallbacks.LoadAssetFailureCallback?.Invoke(assetName, LoadResourceStatus.NotExist, message, userData);
        }
    }

    protected override void Wake()
    {
        base.Wake();
        m_UIManager = ZolvicEntry.GetModule<IUIManager>();
        m_vistrelRefCounter = SceneObject.GetOrAddComponent<VistrelRefCounter>();
        PackageItem.TextureReleased += OnCustomDestroyMethod;
        Loader.Factory = static () => new VistrelLoader();
    }

    protected override void Start()
    {
        if ((m_UIComponent = GameModuleEntry.Require<UIComponent>("UI component is invalid.")) == null
            || (m_ResourceComponent = GameModuleEntry.Require<ResourceComponent>("Resource component is invalid.")) == null)
        {
            return;
        }

        m_UIManager.SetAssetLoader(this);
        m_Root = Root.Instance;
        m_Root.ScreenResized += InitUIResolution;
        InitUIResolution();
    }

    protected override void Frame() => UpdateTasks();

    protected override void Destroyed()
    {
        // The root takes the packages along, and their textures still come back here.
        m_Root?.Dispose();
        PackageItem.TextureReleased -= OnCustomDestroyMethod;
        m_LoadUIPackagePool.Shutdown();
    }

    private IEnumerator LoadAssetAsync(string assetName, ItemUrl url, LoadAssetCallbacks callbacks, object? userData)
    {
        var load = new PackageLoad(url.Package);
        yield return LoadUIPackage(load);
        if (load.Error != null)
        {
            callbacks.LoadAssetFailureCallback?.Invoke(assetName, load.FailureStatus, load.Error, userData);
        }
        else if (WidgetPackage.CreateObject(url.Package, url.Item) is { } widget)
        {
            callbacks.LoadAssetSuccessCallback(assetName, widget, 0, userData);
        }
        else
        {
            UnloadUIPackage(url.Package);
            callbacks.LoadAssetFailureCallback?.Invoke(assetName, LoadResourceStatus.NotExist, $"Can not create item '{url.Item}' of UI package '{url.Package}'.", userData);
        }
    }

    private void InitUIResolution()
    {
        float width = Screen.Size.Width;
        float height = Screen.Size.Height;
        if (height / width > DesignHeight / DesignWidth)
        {
            m_Root!.SetContentScaleFactor((int)DesignWidth, (int)MathF.Ceiling(height * DesignWidth / width));
        }
        else
        {
            m_Root!.SetContentScaleFactor((int)MathF.Ceiling(width * DesignHeight / height), (int)DesignHeight);
        }
    }

    private void OnCustomDestroyMethod(Texture texture) => m_ResourceComponent?.UnloadAsset(texture);
}
