namespace GameMain;

/// <summary>Shows a node of the red-dot tree in a copy of <c>ui://Common/Badge</c>.</summary>
public sealed class Badge : VistrelComLogic
{
    private string m_Path = "";

    public static void Add(VistrelFormLogic form, Container holder, string path) =>
        form.ComLogics.Add(new Badge { UIObject = holder.GetChild<Container>("Badge"), m_Path = path });

    public override void OnOpen(object? userData) => Show(ServiceEntry.Reddot.AddTreeListener(m_Path, Show)!.Value);

    public override void OnClose(bool isShutdown, object? userData) => ServiceEntry.Reddot.RemoveTreeListener(m_Path, Show);

    private void Show(int count)
    {
        UIObject.Visible = count > 0;
        UIObject.GetChild<Label>("Count").Text = $"{count}";
    }
}
