using Kestro;
using KXFramework;
using Zolvic;

/// <summary>The red-dot tree as game code uses it. A change climbs one level of the tree per frame.</summary>
public interface IServiceReddot
{
    TreeNode GetTreeNode(string path);

    int GetTreeValue(string path);

    /// <summary>Sets a leaf.</summary>
    void ChangeTreeValue(string path, int newValue);

    /// <inheritdoc cref="TreeNode.AddListener"/>
    TreeNode? AddTreeListener(string path, Action<int>? callback);

    void RemoveTreeListener(string path, Action<int>? callback);

    void RemoveAllTreeListener(string path);
}

/// <summary>The service that updates the red-dot tree every frame.</summary>
public class ServiceReddot : ServiceBase, IServiceReddot
{
    private static ReddotMananger _reddotMananger = ReddotMananger.Instance;

    public override void OnStart() => _reddotMananger = ReddotMananger.Instance;

    public override void OnStop()
    {
    }

    public TreeNode GetTreeNode(string path) => _reddotMananger.GetTreeNode(path);

    public int GetTreeValue(string path) => _reddotMananger.GetValue(path);

    public void ChangeTreeValue(string path, int newValue) => _reddotMananger.ChangeValue(path, newValue);

    public TreeNode? AddTreeListener(string path, Action<int>? callback) => _reddotMananger.AddListener(path, callback);

    public void RemoveTreeListener(string path, Action<int>? callback) => _reddotMananger.RemoveListener(path, callback);

    public void RemoveAllTreeListener(string path) => _reddotMananger.RemoveAllListener(path);

    protected override void Frame() => _reddotMananger.Update();
}

/// <summary>The way to the framework's own services.</summary>
public static class ServiceEntry
{
    private const string NoRegistry = "Service component is invalid.";

    private static ServiceReddot? _reddot;

    /// <summary>The red-dot service. It is started on first use, and anew after a stop or a restart. <see cref="GameEntry"/> must have started.</summary>
    public static IServiceReddot Reddot
    {
        get
        {
            ServiceComponent registry = Check.NotNull(GameEntry.Service, NoRegistry);

            // While the framework shuts down there is nowhere to start it, but listeners must still be able to leave.
            if (registry.IsDestroyed)
            {
                return Engine.Current.IsDestroying ? _reddot ?? new ServiceReddot() : throw new ZolvicException(NoRegistry);
            }

            return _reddot != null && registry.Holds(_reddot) ? _reddot : _reddot = registry.StartService<ServiceReddot>();
        }
    }
}
