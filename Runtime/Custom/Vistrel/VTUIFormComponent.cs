using KestroZolvic.Runtime;
using Vistrel;
using Zolvic;

namespace KXFramework;

/// <summary>The pooled instance of a form: a full-screen container around the form's widget, whose engine object carries the logic.</summary>
public class VTUIFormComponent : Container
{
    private string _pkgName = "";
    private string _pkgItemName = "";
    private VistrelFormLogic _vistrelFormLogic = null!;
    private UIForm _uiForm = null!;

    public string PkgName => _pkgName;

    public string PkgItemName => _pkgItemName;

    public VistrelFormLogic UIFormLogic => _vistrelFormLogic;

    public UIForm UIForm => _uiForm;

    /// <summary>Wraps a widget and creates its logic, the class <c>Namespace.Package.ItemLogic</c>.</summary>
    public void OnCreate(Container uiObject)
    {
        PackageItem item = Check.NotNull(uiObject.Item, "UI object is not from a package.");
        _pkgName = item.Owner.Name;
        _pkgItemName = item.Name;
        MakeFullScreen();
        AddChild(uiObject);

        string typeName = Utility.Text.Format("{0}.{1}.{2}Logic", GameEntry.Vistrel.GenNameSpace, _pkgName, _pkgItemName);
        _vistrelFormLogic = (VistrelFormLogic)SceneObject.GetOrAddComponent(FindLogicClass(typeName));
        _vistrelFormLogic.UIRoot = this;
        _vistrelFormLogic.UIObject = uiObject;
        _uiForm = SceneObject.GetOrAddComponent<UIForm>();
        _uiForm.Handle = this;
        if (_vistrelFormLogic.IsFullScreen)
        {
            uiObject.MakeFullScreen();
        }
        else
        {
            uiObject.Center();
        }
    }

    /// <summary>Disposes the form and gives its package reference back.</summary>
    public void OnRelease()
    {
        Dispose();
        GameEntry.Vistrel.UnloadUIPackage(_pkgName);
    }

    private static Type FindLogicClass(string typeName)
    {
        Type? type = Utility.Assembly.GetType(typeName);
        string? cause =
            type == null ? "There is no class of that name in the loaded code."
            : type.IsAbstract ? "The class is abstract."
            : !type.IsSubclassOf(typeof(VistrelFormLogic)) ? $"The class derives from {type.BaseType?.Name}."
            : null;
        return cause == null
            ? type!
            : throw new ZolvicException(Utility.Text.Format("UIForm Logic is not base on VistrelFormLogic。Type name is '{0}'. {1}", typeName, cause));
    }
}
