using Zolvic.ObjectPool;
using Zolvic.Resource;

namespace Zolvic.UI;

internal sealed class UIManager : ZolvicModule, IUIManager
{
    private readonly List<UIGroup> m_UIGroups = [];

    // A request that is answered and is not in here was closed while it loaded.
    private readonly HashSet<int> m_UIFormsBeingLoaded = [];

    // The forms whose open event is still to come, each with the close event that waits for it, if any.
    private readonly Dictionary<int, Action?> m_HeldCloseEvents = [];
    private readonly Queue<IUIForm> m_RecycleQueue = new();
    private readonly LoadAssetCallbacks m_LoadAssetCallbacks;
    private IObjectPool<UIFormInstanceObject>? m_InstancePool;
    private IUIAssetLoader? m_AssetLoader;
    private IUIFormHelper? m_UIFormHelper;
    private int m_Serial;
    private bool m_IsShutdown;

    public UIManager() => m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);

    public event OpenUIFormSuccessCallback? OpenUIFormSuccess;

    public event OpenUIFormFailureCallback? OpenUIFormFailure;

    public event CloseUIFormCompleteCallback? CloseUIFormComplete;

    private bool HasShutDown => m_IsShutdown && m_UIGroups.Count == 0;

    private IUIFormHelper FormHelper => Check.NotNull(m_UIFormHelper, "You must set UI form helper first.");

    private IObjectPool<UIFormInstanceObject> InstancePool => Check.NotNull(m_InstancePool, "You must set object pool manager first.");

    public void SetObjectPoolManager(IObjectPoolManager objectPoolManager, int capacity, float expireTime, float autoReleaseInterval)
    {
        m_InstancePool = Check.NotNull(objectPoolManager, "Object pool manager is invalid.").CreateObjectPool<UIFormInstanceObject>("UI Instance Pool");
        m_InstancePool.Capacity = capacity;
        m_InstancePool.ExpireTime = expireTime;
        m_InstancePool.AutoReleaseInterval = autoReleaseInterval;
    }

    public void SetAssetLoader(IUIAssetLoader uiAssetLoader) => m_AssetLoader = Check.NotNull(uiAssetLoader, "UI asset loader is invalid.");

    public void SetUIFormHelper(IUIFormHelper uiFormHelper) => m_UIFormHelper = Check.NotNull(uiFormHelper, "UI form helper is invalid.");

    public bool AddUIGroup(string uiGroupName, int uiGroupDepth, IUIGroupHelper uiGroupHelper)
    {
        if (GetUIGroup(uiGroupName) != null)
        {
            return false;
        }

        Check.NotNull(uiGroupHelper, "UI group helper is invalid.");
        m_UIGroups.Add(new UIGroup(uiGroupName, uiGroupDepth, uiGroupHelper, depthChanged: () => m_UIFormHelper?.UIFormListRefreshed()));
        return true;
    }

    public IUIGroup? GetUIGroup(string uiGroupName)
    {
        Check.NotEmpty(uiGroupName, "UI group name is invalid.");
        return m_UIGroups.Find(group => group.Name == uiGroupName);
    }

    public void GetAllUIGroups(List<IUIGroup> results)
    {
        Check.NotNull(results, "Results is invalid.").Clear();
        foreach (UIGroup group in m_UIGroups)
        {
            results.Add(group);
        }
    }

    public IUIForm? GetUIForm(int serialId) => m_UIGroups.SelectMany(group => group.Forms).FirstOrDefault(form => form.SerialId == serialId);

    public bool IsLoadingUIForm(int serialId) => m_UIFormsBeingLoaded.Contains(serialId);

    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        Check.NotNull(m_AssetLoader, "You must set resource manager first.");
        _ = FormHelper;
        Check.NotEmpty(uiFormAssetName, "UI form asset name is invalid.");
        var group = (UIGroup?)GetUIGroup(uiGroupName) ?? throw new ZolvicException(Utility.Text.Format("UI group '{0}' is not exist.", uiGroupName));

        var request = new OpenRequest(++m_Serial, group, pauseCoveredUIForm, userData);
        if (InstancePool.Spawn(uiFormAssetName) is { } pooled)
        {
            Open(request, uiFormAssetName, pooled.Target, isNewInstance: false, duration: 0);
        }
        else
        {
            m_UIFormsBeingLoaded.Add(request.SerialId);
            OpenUIFormInfo info = ReferencePool.Acquire<OpenUIFormInfo>();
            info.Request = request;
            m_AssetLoader.LoadAsset(uiFormAssetName, priority, m_LoadAssetCallbacks, info);
        }

        return request.SerialId;
    }

    public void CloseUIForm(int serialId, object? userData = null)
    {
        if (!m_UIFormsBeingLoaded.Remove(serialId) && !HasShutDown)
        {
            CloseUIForm(GetUIForm(serialId) ?? throw new ZolvicException(Utility.Text.Format("Can not find UI form '{0}'.", serialId)), userData);
        }
    }

    public void CloseUIForm(IUIForm uiForm, object? userData = null)
    {
        if (HasShutDown)
        {
            return;
        }

        UIGroup group = GroupOf(uiForm);
        group.RemoveUIForm(uiForm);
        uiForm.OnClose(m_IsShutdown, userData);
        group.Refresh();
        FormHelper.UIFormListRefreshed();
        RaiseCloseEvent(uiForm.SerialId, uiForm.UIFormAssetName, userData);
        m_RecycleQueue.Enqueue(uiForm);
    }

    public void RefocusUIForm(IUIForm uiForm, object? userData = null)
    {
        UIGroup group = GroupOf(uiForm);
        group.RefocusUIForm(uiForm);
        group.Refresh();
        uiForm.OnRefocus(userData);
        FormHelper.UIFormListRefreshed();
    }

    internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        while (m_RecycleQueue.TryDequeue(out IUIForm? form))
        {
            form.OnRecycle();
            InstancePool.Unspawn(form.Handle);
        }

        for (int i = 0; i < m_UIGroups.Count; i++)
        {
            m_UIGroups[i].Update(elapseSeconds, realElapseSeconds);
        }
    }

    internal override void Shutdown()
    {
        m_IsShutdown = true;

        // Back to front, so that no form is resumed only to be closed.
        foreach (IUIForm form in m_UIGroups.SelectMany(group => group.Forms.Reverse()).ToArray())
        {
            if (GetUIForm(form.SerialId) == form)
            {
                CloseUIForm(form);
            }
        }

        m_UIGroups.Clear();
        m_UIFormsBeingLoaded.Clear();
        m_RecycleQueue.Clear();
    }

    private static UIGroup GroupOf(IUIForm uiForm) => Check.NotNull(Check.NotNull(uiForm, "UI form is invalid.").UIGroup as UIGroup, "UI group is invalid.");

    private static OpenRequest TakeRequest(object? userData)
    {
        OpenUIFormInfo info = Check.NotNull(userData as OpenUIFormInfo, "Open UI form info is invalid.");
        OpenRequest request = info.Request;
        ReferencePool.Release(info);
        return request;
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        OpenRequest request = TakeRequest(userData);
        if (!m_UIFormsBeingLoaded.Remove(request.SerialId))
        {
            FormHelper.ReleaseUIForm(asset, null);
            return;
        }

        object instance = FormHelper.InstantiateUIForm(asset);
        InstancePool.Register(UIFormInstanceObject.Create(assetName, asset, instance, FormHelper), spawned: true);
        Open(request, assetName, instance, isNewInstance: true, duration);
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        OpenRequest request = TakeRequest(userData);
        if (m_UIFormsBeingLoaded.Remove(request.SerialId))
        {
            string message = Utility.Text.Format("Load UI form failure, asset name '{0}', status '{1}', error message '{2}'.", assetName, status, errorMessage);
            Check.NotNull(OpenUIFormFailure, message)(request.SerialId, assetName, message, request.UserData);
        }
    }

    private void Open(OpenRequest request, string assetName, object instance, bool isNewInstance, float duration)
    {
        IUIForm form = Check.NotNull(FormHelper.CreateUIForm(instance, request.Group, request.UserData), "Can not create UI form in UI form helper.");
        form.OnInit(request.SerialId, assetName, request.Group, request.PauseCoveredUIForm, isNewInstance, request.UserData);
        request.Group.AddUIForm(form);
        m_HeldCloseEvents.Add(request.SerialId, null);
        try
        {
            form.OnOpen(request.UserData);
            request.Group.Refresh();
            FormHelper.UIFormListRefreshed();
            OpenUIFormSuccess?.Invoke(form, duration, request.UserData);
        }
        finally
        {
            m_HeldCloseEvents.Remove(request.SerialId, out Action? held);
            held?.Invoke();
        }
    }

    private void RaiseCloseEvent(int serialId, string assetName, object? userData)
    {
        if (m_HeldCloseEvents.ContainsKey(serialId))
        {
            m_HeldCloseEvents[serialId] = () => RaiseCloseEvent(serialId, assetName, userData);
        }
        else
        {
            CloseUIFormComplete?.Invoke(serialId, assetName, userData);
        }
    }

    private readonly record struct OpenRequest(int SerialId, UIGroup Group, bool PauseCoveredUIForm, object? UserData);

    private sealed class OpenUIFormInfo : IReference
    {
        public OpenRequest Request { get; set; }

        public void Clear() => Request = default;
    }

    private sealed class UIFormInstanceObject : ObjectBase
    {
        private object? m_Asset;
        private IUIFormHelper? m_Helper;

        public static UIFormInstanceObject Create(string name, object asset, object instance, IUIFormHelper helper)
        {
            UIFormInstanceObject pooled = ReferencePool.Acquire<UIFormInstanceObject>();
            pooled.Initialize(name, instance);
            pooled.m_Asset = asset;
            pooled.m_Helper = helper;
            return pooled;
        }

        public override void Clear()
        {
            base.Clear();
            m_Asset = null;
            m_Helper = null;
        }

        protected internal override void Release(bool isShutdown) => m_Helper!.ReleaseUIForm(m_Asset!, Target);
    }
}
