using System.Collections;
using Kestro;
using Kestro.Packages;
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

    /// <summary>
    /// The item shown under the topmost panel. Its package must be loaded by then, so make the panels' packages
    /// depend on it. The mask is made once and kept, so that package also belongs on <see cref="VistrelRefCounter.WhiteList"/>.
    /// </summary>
    public string? DefaultBgMaskUrl;

    [Authored] private readonly VistrelComponentInfo m_Settings = new();

    // One for each item that shows a texture. The resource module remembers only the newest handle of an asset.
    private readonly List<(Texture Texture, AssetHandle Handle)> m_TextureHandles = [];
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

    /// <summary>Answers in a later frame with a new widget, and leaves one reference on its package and on each direct dependency.</summary>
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

    /// <summary>Gives an item its texture, and keeps the handle until the toolkit lets go of it.</summary>
    internal void SetTexture(PackageItem item, AssetHandle handle)
    {
        if (handle.AssetObject is Texture texture)
        {
            m_TextureHandles.Add((texture, handle));
            item.SetAsset(texture, ReleaseMethod.Custom);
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
        long asked = GameClock.FrameCount;
        yield return LoadUIPackage(load);

        // Answered at once, a form would open in the middle of its caller, which may itself be a form that is opening.
        if (GameClock.FrameCount == asked)
        {
            Engine.Current.MainThread.Hurry();
            yield return null;
        }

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
            string message = $"Can not create item '{url.Item}' of UI package '{url.Package}'.";
            callbacks.LoadAssetFailureCallback?.Invoke(assetName, LoadResourceStatus.NotExist, message, userData);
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

    private void OnCustomDestroyMethod(Texture texture)
    {
        int index = m_TextureHandles.FindIndex(held => held.Texture == texture);
        if (index < 0)
        {
            m_ResourceComponent?.UnloadAsset(texture);
            return;
        }

        m_ResourceComponent?.UnloadHandle(m_TextureHandles[index].Handle);
        m_TextureHandles.RemoveAt(index);
    }
}
