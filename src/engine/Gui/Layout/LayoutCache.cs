namespace Corvel.Engine.Gui.Layout;

/// <summary>The layout of one handler: the screen root, its areas and a pool of entries reused on every layout pass.</summary>
internal sealed class LayoutCache
{
    private readonly List<LayoutEntry> _pool = [];
    private int _used;

    public LayoutCache()
    {
        Root = new LayoutEntry();
        Root.Reset(EntryKind.Root);
    }

    public LayoutEntry Root { get; private set; }

    /// <summary>Areas in the order they were begun; each is laid out on its own rectangle.</summary>
    public List<LayoutEntry> Areas { get; } = [];

    public int AreaCursor { get; set; }

    /// <summary>The frame whose layout pass built this cache.</summary>
    public int LayoutFrame { get; set; } = -1;

    /// <summary>Entries handed out by the current layout pass.</summary>
    public int EntriesInUse => _used;

    public void BeginLayout()
    {
        _used = 0;
        Areas.Clear();
        AreaCursor = 0;
        Root = Rent(EntryKind.Root);
    }

    public void BeginReplay()
    {
        AreaCursor = 0;
        Root.Cursor = 0;
    }

    public LayoutEntry Rent(EntryKind kind)
    {
        LayoutEntry entry;
        if (_used < _pool.Count)
        {
            entry = _pool[_used];
        }
        else
        {
            entry = new LayoutEntry();
            _pool.Add(entry);
        }

        _used++;
        entry.Reset(kind);
        return entry;
    }

    /// <summary>Lays out the screen root and every area after a layout pass.</summary>
    public void Compute(float screenWidth, float screenHeight)
    {
        Root.LayOut(screenWidth, screenHeight);
        foreach (var area in Areas)
        {
            area.LayOut(area.AreaRect.Width, area.AreaRect.Height);
        }
    }
}
