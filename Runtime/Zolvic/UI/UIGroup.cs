namespace Zolvic.UI;

/// <summary>A stack of open forms. The front form is the one most recently opened or refocused, and covers the others.</summary>
public interface IUIGroup
{
    string Name { get; }

    /// <summary>Groups of greater depth lie in front.</summary>
    int Depth { get; set; }

    IUIGroupHelper Helper { get; }

    /// <summary>Fills the list with the open forms, front first.</summary>
    void GetAllUIForms(List<IUIForm> results);
}

internal sealed class UIGroup : IUIGroup
{
    // Front first. Hooks may open and close forms, so every walk notices a change and copes with it.
    private readonly List<Entry> m_Entries = [];
    private readonly List<Entry> m_Updating = [];
    private readonly Action? m_DepthChanged;
    private int m_Changes;

    public UIGroup(string name, int depth, IUIGroupHelper helper, Action depthChanged)
    {
        Name = name;
        Helper = helper;
        Depth = depth;
        m_DepthChanged = depthChanged;
    }

    public string Name { get; }

    public int Depth
    {
        get;
        set
        {
            field = value;
            Helper.SetDepth(value);
            Refresh();
            m_DepthChanged?.Invoke();
        }
    }

    public IUIGroupHelper Helper { get; }

    public IEnumerable<IUIForm> Forms => m_Entries.Select(entry => entry.Form);

    public void GetAllUIForms(List<IUIForm> results)
    {
        Check.NotNull(results, "Results is invalid.").Clear();
        foreach (Entry entry in m_Entries)
        {
            results.Add(entry.Form);
        }
    }

    public void AddUIForm(IUIForm form)
    {
        m_Entries.Insert(0, new Entry(form));
        m_Changes++;
    }

    public void RemoveUIForm(IUIForm form) => Take(form).IsOpen = false;

    public void RefocusUIForm(IUIForm form) => m_Entries.Insert(0, Take(form));

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Updating.AddRange(m_Entries);
        foreach (Entry entry in m_Updating)
        {
            if (entry is { IsOpen: true, IsPaused: false })
            {
                entry.Form.OnUpdate(elapseSeconds, realElapseSeconds);
            }
        }

        m_Updating.Clear();
    }

    /// <summary>Gives every form its depth and tells it what has changed about being paused or covered.</summary>
    public void Refresh()
    {
        // A hook that changes the group refreshes it itself, which makes the rest of this walk stale.
        int changes = m_Changes;
        bool paused = false;
        for (int i = 0; i < m_Entries.Count && changes == m_Changes; i++)
        {
            Entry entry = m_Entries[i];
            bool covered = i > 0;
            entry.Form.OnDepthChanged(Depth, m_Entries.Count - i);
            if (covered && changes == m_Changes)
            {
                entry.SetCovered(true);
            }

            if (changes == m_Changes)
            {
                entry.SetPaused(paused);
            }

            if (!covered && changes == m_Changes)
            {
                entry.SetCovered(false);
            }

            paused |= entry.Form.PauseCoveredUIForm;
        }
    }

    private Entry Take(IUIForm form)
    {
        Entry entry = m_Entries.Find(candidate => candidate.Form == form) ?? throw new ZolvicException(
            Utility.Text.Format("Can not find UI form info for serial id '{0}', UI form asset name is '{1}'.", form.SerialId, form.UIFormAssetName));
        m_Entries.Remove(entry);
        m_Changes++;
        return entry;
    }

    private sealed class Entry(IUIForm form)
    {
        private bool m_IsCovered;

        public IUIForm Form => form;

        public bool IsOpen { get; set; } = true;

        public bool IsPaused { get; private set; }

        public void SetPaused(bool paused)
        {
            if (IsPaused != paused)
            {
                IsPaused = paused;
                ((Action)(paused ? form.OnPause : form.OnResume))();
            }
        }

        public void SetCovered(bool covered)
        {
            if (m_IsCovered != covered)
            {
                m_IsCovered = covered;
                ((Action)(covered ? form.OnCover : form.OnReveal))();
            }
        }
    }
}
