using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Rebuilds layouts: the sizes are asked bottom-up and the rectangles set top-down, horizontal first, then
/// vertical. Changes mark the top-most layout root above the changed element; marked roots are rebuilt once per
/// frame before drawing (<see cref="ForceRebuildLayoutImmediate"/> rebuilds at once).
/// </summary>
public static class LayoutRebuilder
{
    private const int MaxDepth = 256;

    /// <summary>Marks the layout the element belongs to for a rebuild before the next frame is drawn.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect == null || rect.destroyed) return;
        var s = UiState.current;
        if (s.rebuilding) return;
        var root = rect;
        for (var p = rect.parent as RectTransform; p != null && HasGroup(p); p = p.parent as RectTransform) root = p;
        if (!HasController(root)) return;
        if (s.layoutQueued.Add(root)) s.layoutQueue.Add(root);
    }

    /// <summary>Rebuilds the layout below <paramref name="layoutRoot"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot == null || layoutRoot.destroyed) return;
        var s = UiState.current;
        bool outer = !s.rebuilding;
        s.rebuilding = true;
        try
        {
            Rebuild(layoutRoot);
        }
        finally
        {
            if (outer) s.rebuilding = false;
        }
    }

    /// <summary>A rectangle's size or anchors changed: its own layout and its parent's may depend on them.</summary>
    internal static void MarkShapeChanged(RectTransform rect)
    {
        var s = UiState.current;
        if (s.rebuilding || !rect.IsAttached) return;
        if (HasController(rect)) MarkLayoutForRebuild(rect);
        else if (rect.parent is RectTransform p && HasGroup(p)) MarkLayoutForRebuild(p);
    }

    /// <summary>A child came, went or moved: the parent's layout changes.</summary>
    internal static void MarkParentDirty(RectTransform rect)
    {
        if (!rect.IsAttached) return;
        if (rect.parent is RectTransform p && HasGroup(p)) MarkLayoutForRebuild(p);
    }

    /// <summary>Runs the rebuilds due this frame (and notices children shown or hidden under layout groups).</summary>
    internal static void RunDue(UiState s)
    {
        var groups = s.layoutGroups;
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].ChildrenChanged()) MarkLayoutForRebuild(groups[i].rectTransform);
        if (s.layoutQueue.Count == 0) return;
        s.rebuilding = true;
        try
        {
            // Rebuilding sets sizes, which would mark again: marks are ignored while it runs.
            for (int i = 0; i < s.layoutQueue.Count; i++)
            {
                var root = s.layoutQueue[i];
                if (root.destroyed || !root.sceneObject.activeInHierarchy) continue;
                try
                {
                    Rebuild(root);
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e);
                }
            }
        }
        finally
        {
            s.layoutQueue.Clear();
            s.layoutQueued.Clear();
            s.rebuilding = false;
        }
    }

    private static void Rebuild(RectTransform root)
    {
        Calculate(root, horizontal: true, 0);
        Control(root, horizontal: true, 0);
        Calculate(root, horizontal: false, 0);
        Control(root, horizontal: false, 0);
        if (UiState.current.reapplyDrivenProperties is { } hooks)
        {
            try
            {
                hooks(root);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }

    // Children first: a group's sizes come from its children's.
    private static void Calculate(RectTransform rect, bool horizontal, int depth)
    {
        if (depth > MaxDepth || !rect.sceneObject.activeInHierarchy) return;
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Calculate(child, horizontal, depth + 1);
        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ILayoutElement e || components[i] is Behaviour { enabled: false }) continue;
            if (horizontal) e.CalculateLayoutInputHorizontal();
            else e.CalculateLayoutInputVertical();
        }
    }

    // Parents first, and on one object the self-sizing controllers before the groups.
    private static void Control(RectTransform rect, bool horizontal, int depth)
    {
        if (depth > MaxDepth || !rect.sceneObject.activeInHierarchy) return;
        var components = rect.sceneObject.components;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ILayoutController c || components[i] is Behaviour { enabled: false }) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        var children = rect.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Control(child, horizontal, depth + 1);
    }

    private static bool HasGroup(RectTransform rect)
    {
        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutGroup and Behaviour { enabled: true }) return true;
        return false;
    }

    private static bool HasController(RectTransform rect)
    {
        var components = rect.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController and Behaviour { enabled: true }) return true;
        return false;
    }
}
