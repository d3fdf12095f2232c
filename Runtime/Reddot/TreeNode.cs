using Kestro;

/// <summary>One counter of the red-dot tree. A leaf is set by the game; a node with children holds their sum.</summary>
public class TreeNode(string name, TreeNode? parent = null)
{
    private Dictionary<RangeString, TreeNode>? m_Children;
    private Action<int>? m_ChangeCallback;
    private string? m_FullPath;

    public string Name { get; } = name;

    public int Value { get; private set; }

    /// <summary>Null for the root. A removed node keeps its parent.</summary>
    public TreeNode? Parent { get; } = parent;

    /// <summary>The path that leads to the node, without the root.</summary>
    public string FullPath => m_FullPath ??= Parent == null || Parent == Tree.Root ? Name : Parent.FullPath + Tree.SplitChar + Name;

    /// <summary>Null when the node has never had a child.</summary>
    public IReadOnlyCollection<TreeNode>? Children => m_Children?.Values;

    /// <summary>The number of all descendants.</summary>
    public int ChildrenCount => Children?.Sum(child => 1 + child.ChildrenCount) ?? 0;

    private static ReddotMananger Tree => ReddotMananger.Instance;

    /// <summary>Adds a listener for the new value. The tree outlives a restart, so remove it again; one that throws is reported and stops no other.</summary>
    public void AddListener(Action<int> callback) => m_ChangeCallback += callback;

    public void RemoveListener(Action<int> callback) => m_ChangeCallback -= callback;

    public void RemoveAllListener() => m_ChangeCallback = null;

    /// <summary>Sets a leaf. Its listeners are called at once, its parent's in the next update.</summary>
    public void ChangeValue(int newValue) =>
        InternalChangeValue(m_Children is { Count: > 0 } ? throw new Exception("不允许直接改变非叶子节点的值：" + FullPath) : newValue);

    /// <summary>Recomputes the value from the children.</summary>
    public void ChangeValue() => InternalChangeValue(SumOfChildren());

    public TreeNode GetOrAddChild(RangeString key) => GetChild(key) ?? AddChild(key);

    public TreeNode? GetChild(RangeString key) => m_Children?.GetValueOrDefault(key);

    public TreeNode AddChild(RangeString key)
    {
        var child = new TreeNode(key.ToString(), this);
        if (!(m_Children ??= []).TryAdd(key, child))
        {
            throw new Exception("子节点添加失败，不允许重复添加：" + FullPath);
        }

        EngineConsole.Raise(Tree.NodeNumChangeCallback);
        return child;
    }

    public bool RemoveChild(RangeString key)
    {
        if (m_Children == null || !m_Children.Remove(key, out TreeNode? removed))
        {
            return false;
        }

        Tree.OnChildrenRemoved(this, [removed]);
        return true;
    }

    public void RemoveAllChild()
    {
        if (m_Children is { Count: > 0 })
        {
            TreeNode[] removed = [.. m_Children.Values];
            m_Children.Clear();
            Tree.OnChildrenRemoved(this, removed);
        }
    }

    public override string ToString() => FullPath;

    private int SumOfChildren()
    {
        int sum = 0;
        if (m_Children != null)
        {
            foreach (TreeNode child in m_Children.Values)
            {
                sum += child.Value;
            }
        }

        return sum;
    }

    private void InternalChangeValue(int newValue)
    {
        if (Value != newValue)
        {
            Value = newValue;
            EngineConsole.Raise(m_ChangeCallback, newValue);
            EngineConsole.Raise(Tree.NodeValueChangeCallback, this, newValue);
            Tree.MarkDirtyNode(Parent);
        }
    }
}
