using Vantrel.Engine.Scene;

namespace Vantrel.Ui;

/// <summary>
/// Orders the followers below it so that those whose targets are nearer the viewer are drawn on top: by x − z of
/// the targets' world positions, then by |x + z|; followers without a target go under all others.
/// </summary>
public class UIFollowObj_Sorting : Behaviour
{
    public bool sortingOnUpdate;

    internal List<UIFollowObj> _itemList = new();

    private static readonly Comparison<UIFollowObj> s_compare = Compare;

    public void AddItem(UIFollowObj? item)
    {
        if (item is null || _itemList.Contains(item)) return;
        _itemList.Add(item);
        SortingList();
    }

    public void RemoveItem(UIFollowObj? item)
    {
        if (item is not null) _itemList.Remove(item);
    }

    public void DoSorting() => SortingList();

    protected override void Update()
    {
        if (sortingOnUpdate) SortingList();
    }

    /// <summary>Sorts the followers and moves each, in that order, to the front of its siblings: the first ends up drawn last.</summary>
    internal void SortingList()
    {
        _itemList.RemoveAll(static i => i.destroyed);
        _itemList.Sort(s_compare);
        foreach (var item in _itemList) item.transform.SetAsFirstSibling();
    }

    internal static int Compare(UIFollowObj a, UIFollowObj b)
    {
        var ta = a.getTarget();
        var tb = b.getTarget();
        if (ta is null) return tb is null ? 0 : 1;
        if (tb is null) return -1;
        var pa = ta.position;
        var pb = tb.position;
        float d = (pa.x - pa.z) - (pb.x - pb.z);
        if (Math.Abs((double)d) >= 0.2) return d > 0f ? -1 : 1;
        float e = Math.Abs(pa.x + pa.z) - Math.Abs(pb.x + pb.z);
        if (Math.Abs((double)e) < 0.2) return 0;
        return e < 0f ? -1 : 1;
    }
}
