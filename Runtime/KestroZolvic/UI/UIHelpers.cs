using Kestro;
using Zolvic.UI;

namespace KestroZolvic.Runtime;

/// <inheritdoc cref="IUIFormHelper"/>
public abstract class UIFormHelperBase : Behaviour, IUIFormHelper
{
    public abstract object InstantiateUIForm(object uiFormAsset);

    public abstract IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData);

    public abstract void ReleaseUIForm(object uiFormAsset, object? uiFormInstance);

    public abstract void UIFormListRefreshed();
}

/// <inheritdoc cref="IUIGroupHelper"/>
public abstract class UIGroupHelperBase : Behaviour, IUIGroupHelper
{
    public abstract void SetDepth(int depth);
}

/// <summary>For an asset loader that answers with a new scene object carrying the form's logic.</summary>
public class DefaultUIFormHelper : UIFormHelperBase
{
    public override object InstantiateUIForm(object uiFormAsset) => (SceneObject)uiFormAsset;

    public override IUIForm? CreateUIForm(object uiFormInstance, IUIGroup uiGroup, object? userData)
    {
        var instance = (SceneObject)uiFormInstance;
        instance.Transform.SetParent(((Behaviour)uiGroup.Helper).Transform);
        return instance.GetOrAddComponent<UIForm>();
    }

    public override void ReleaseUIForm(object uiFormAsset, object? uiFormInstance) => ((SceneObject)uiFormAsset).Destroy();

    public override void UIFormListRefreshed()
    {
    }
}

/// <summary>Gives a group an object to hold its forms; the depth reaches the forms themselves.</summary>
public class DefaultUIGroupHelper : UIGroupHelperBase
{
    public override void SetDepth(int depth)
    {
    }
}
