/*
 * Carries the outcomes of opening and closing forms as events whose objects come from the
 * reference pool. A Create method calls Acquire, which takes an instance and fills the shared
 * fields, and then adds its own. Clear undoes this, so a subclass with fields of its own must
 * reset them and call the base.
 */
using Zolvic;
using Zolvic.Event;

namespace KestroZolvic.Runtime;

/// <summary>A global event about one opening of a form.</summary>
public abstract class UIFormEventArgs<TSelf> : GameEventArgs<TSelf>
    where TSelf : UIFormEventArgs<TSelf>, new()
{
    public int SerialId { get; private set; }

    public string UIFormAssetName { get; private set; } = "";

    public object? UserData { get; private set; }

    /// <summary>
    /// Dropping the user data matters most: a cleared instance would otherwise keep the caller's
    /// object alive.
    /// </summary>
    public override void Clear() => (SerialId, UIFormAssetName, UserData) = (0, "", null);

    private protected static TSelf Acquire(int serialId, string assetName, object? userData)
    {
        TSelf e = ReferencePool.Acquire<TSelf>();
        (e.SerialId, e.UIFormAssetName, e.UserData) = (serialId, assetName, userData);
        return e;
    }
}

public sealed class OpenUIFormSuccessEventArgs : UIFormEventArgs<OpenUIFormSuccessEventArgs>
{
    public UIForm UIForm { get; private set; } = null!;

    /// <summary>The seconds that loading took, as the asset loader reports them.</summary>
    public float Duration { get; private set; }

    public static OpenUIFormSuccessEventArgs Create(UIForm uiForm, float duration, object? userData)
    {
        // The id and name are copied from the form, because a reused form gets new ones in OnInit
        // while the event keeps those of its opening.
        OpenUIFormSuccessEventArgs e = Acquire(uiForm.SerialId, uiForm.UIFormAssetName, userData);
        (e.UIForm, e.Duration) = (uiForm, duration);
        return e;
    }

    /// <summary>
    /// Lets go of the form as well, so that cleared arguments do not hold on to it.
    /// </summary>
    public override void Clear()
    {
        base.Clear();
        (UIForm, Duration) = (null!, 0);
    }
}

public sealed class OpenUIFormFailureEventArgs : UIFormEventArgs<OpenUIFormFailureEventArgs>
{
    public string ErrorMessage { get; private set; } = "";

    public static OpenUIFormFailureEventArgs Create(int serialId, string assetName, string errorMessage, object? userData)
    {
        OpenUIFormFailureEventArgs e = Acquire(serialId, assetName, userData);
        e.ErrorMessage = errorMessage;
        return e;
    }

    public override void Clear()
    {
        base.Clear();
        ErrorMessage = "";
    }
}

public sealed class CloseUIFormCompleteEventArgs : UIFormEventArgs<CloseUIFormCompleteEventArgs>
{
    /// <summary>
    /// Carries the id and name instead of the form, and adds no fields, so the inherited Clear is
    /// enough.
    /// </summary>
    public static CloseUIFormCompleteEventArgs Create(int serialId, string assetName, object? userData) => Acquire(serialId, assetName, userData);
}
