using System.Text;
using Kestro;

/// <summary>The process-wide tree of counters, addressed by paths such as <c>Main/Mail</c>. Using a path creates its nodes.</summary>
public class ReddotMananger
{
    /// <summary>Called whenever a child is added to or removed from any node.</summary>
    public Action? NodeNumChangeCallback;

    /// <summary>Called whenever the value of any node changes.</summary>
    public Action<TreeNode, int>? NodeValueChangeCallback;

    private static ReddotMananger? m_Instance;

    private readonly Dictionary<string, TreeNode> m_AllNodes = [];
    private readonly HashSet<TreeNode> m_DirtyNodes = [];
    private readonly List<TreeNode> m_TempDirtyNodes = [];

    private ReddotMananger()
    {
    }

    public static ReddotMananger Instance => m_Instance ??= new ReddotMananger();

    public char SplitChar => '/';

    public StringBuilder CachedSb { get; } = new();

    /// <summary>The root, whose own value is never recomputed.</summary>
    public TreeNode Root { get; } = new("Root");

    public TreeNode GetTreeNode(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            throw new Exception("路径不合法，不能为空");
        }

        if (m_AllNodes.TryGetValue(path, out TreeNode? node))
        {
            return node;
        }

        node = Root;
        int start = 0;
        for (int separator; (separator = path.IndexOf(SplitChar, start)) >= 0; start = separator + 1)
        {
            node = separator == path.Length - 1 ? throw new Exception("路径不合法，不能以路径分隔符结尾：" + path)
                : separator == start ? throw new Exception("路径不合法，不能存在连续的路径分隔符或以路径分隔符开头：" + path)
                : node.GetOrAddChild(new RangeString(path, start, separator - 1));
        }

        return m_AllNodes[path] = node.GetOrAddChild(new RangeString(path, start, path.Length - 1));
    }

    public int GetValue(string path) => GetTreeNode(path).Value;

    /// <inheritdoc cref="TreeNode.ChangeValue(int)"/>
    public void ChangeValue(string path, int newValue) => GetTreeNode(path).ChangeValue(newValue);

    /// <summary>Adds a listener and returns its node; without a callback it does nothing and returns null.</summary>
    public TreeNode? AddListener(string path, Action<int>? callback)
    {
        TreeNode? node = callback == null ? null : GetTreeNode(path);
        node?.AddListener(callback!);
        return node;
    }

    public void RemoveListener(string path, Action<int>? callback)
    {
        if (callback != null)
        {
            GetTreeNode(path).RemoveListener(callback);
        }
    }

    public void RemoveAllListener(string path) => GetTreeNode(path).RemoveAllListener();

    /// <summary>Removes a node with all below it; false when that very path has never been used.</summary>
    public bool RemoveTreeNode(string path) =>
        m_AllNodes.TryGetValue(path ?? "", out TreeNode? node) && node.Parent!.RemoveChild(new RangeString(node.Name, 0, node.Name.Length - 1));

    public void RemoveAllTreeNode() => Root.RemoveAllChild();

    /// <summary>Recomputes the marked nodes, so that a change climbs one level per call.</summary>
    public void Update()
    {
        if (m_DirtyNodes.Count == 0)
        {
            return;
        }

        m_TempDirtyNodes.Clear();
        m_TempDirtyNodes.AddRange(m_DirtyNodes);
        m_DirtyNodes.Clear();
        foreach (TreeNode node in m_TempDirtyNodes)
        {
            node.ChangeValue();
        }
    }

    /// <summary>Has a node recomputed in the next update.</summary>
    public void MarkDirtyNode(TreeNode? node)
    {
        if (node != null && node != Root)
        {
            m_DirtyNodes.Add(node);
        }
    }

    internal void OnChildrenRemoved(TreeNode parent, TreeNode[] removed)
    {
        Forget(removed);
        MarkDirtyNode(parent);
        EngineConsole.Raise(NodeNumChangeCallback);
    }

    private void Forget(IEnumerable<TreeNode> nodes)
    {
        foreach (TreeNode node in nodes)
        {
            if (m_AllNodes.GetValueOrDefault(node.FullPath) == node)
            {
                m_AllNodes.Remove(node.FullPath);
            }

            Forget(node.Children ?? []);
        }
    }
}
