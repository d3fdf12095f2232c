using KestroZolvic.Runtime;
using Vistrel;
using Zolvic;
using Zolvic.UI;

namespace KXFramework;

/// <summary>The form helper over the toolkit. It also keeps one shared mask under the topmost panel.</summary>
public class VistrelFormHelper : UIFormHelperBase
{
    private readonly List<IUIGroup> _uiGroups = [];
    private readonly List<IUIForm> _uiForms = [];
    private VistrelFormLogic? _vistrelFormLogic;
    private Widget? _uiBgMask;
    private bool _warnedAboutMask;

    private Widget? UIBgMask => _uiBgMask ??= CreateMask();

    public override object InstantiateUIForm(object uiFormAsset)
    {
        var wrapper = new VTUIFormComponent();
        try
        {
            wrapper.OnCreate((Container)uiFormAsset);
            return wrapper;
        }
        catch
        {
            wrapper.Dispose();
            ReleaseUIForm(uiFormAsset, null);
            throw;
        }
    }

    public override IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData)
    {
        var wrapper = (VTUIFormComponent)uiFormInstance;
        wrapper.Batching = true;
        wrapper.SceneObject.Name = Utility.Text.Format("{0}-{1}_{2}", uiGroup.Name, wrapper.PkgName, wrapper.PkgItemName);
        Root.Instance.AddChild(wrapper);
        return wrapper.UIForm;
    }

    public override void ReleaseUIForm(object uiFormAsset, object? uiFormInstance)
    {
        if (uiFormInstance != null)
        {
            ((VTUIFormComponent)uiFormInstance).OnRelease();
        }
        else if (uiFormAsset is Widget { Item: { } item } widget)
        {
            widget.Dispose();
            GameEntry.Vistrel.UnloadUIPackage(item.Owner.Name);
        }
    }

    public override void UIFormListRefreshed()
    {
        _vistrelFormLogic = FindTopmostPanel();
        if (_vistrelFormLogic == null)
        {
            _uiBgMask?.Visible = false;
        }
        else if (UIBgMask is { } mask)
        {
            mask.Visible = true;
            mask.SortingOrder = _vistrelFormLogic.UIRoot.SortingOrder - 1;
        }
    }

    private static VistrelFormLogic? AsPanel(IUIForm form) =>
        ((UIForm)form).Logic is VistrelFormLogic { IsDestroyed: false, IsFullScreen: false } panel ? panel : null;

    private VistrelFormLogic? FindTopmostPanel()
    {
        VistrelFormLogic? topmost = null;
        GameEntry.UI.GetAllUIGroups(_uiGroups);
        foreach (IUIGroup group in _uiGroups)
        {
            group.GetAllUIForms(_uiForms);
            foreach (IUIForm form in _uiForms)
            {
                if (AsPanel(form) is { } panel && (topmost == null || panel.SortingOrder > topmost.SortingOrder))
                {
                    topmost = panel;
                }
            }
        }

        return topmost;
    }

    private Widget? CreateMask()
    {
        if (WidgetPackage.CreateObjectFromUrl(GameEntry.Vistrel.DefaultBgMaskUrl, WarnAboutMaskOnce) is not { } mask)
        {
            return null;
        }

        mask.SceneObject.Name = "BgMask";
        mask.OnClick = OnClosePanel;
        Root.Instance.AddChild(mask);
        mask.MakeFullScreen();
        return mask;
    }

    private void WarnAboutMaskOnce(string reason)
    {
        if (!_warnedAboutMask)
        {
            _warnedAboutMask = true;
            Log.Warning("Panels open without their background mask. {0}", reason);
        }
    }

    private void OnClosePanel(Widget context) => _vistrelFormLogic?.OnHandleBgMaskClick();
}

/// <summary>The group helper over the toolkit. The depth reaches the toolkit through each form's sorting order instead.</summary>
public class VistrelGroupHelper : DefaultUIGroupHelper;
