using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Script;

/// <summary>Closes interface panels: children named name + "Panel" below the object tagged "GuiCamera".</summary>
public class PanelManager : Manager
{
    private Transform? _parent;

    /// <summary>The transform of the object tagged "GuiCamera", found on first use and kept while it lives.</summary>
    public Transform? Parent
    {
        get
        {
            if (!EngineObject.IsAlive(_parent)) _parent = SceneObject.FindWithTag("GuiCamera")?.transform;
            return _parent;
        }
    }

    /// <summary>Panels are created by the scripts themselves; nothing to do here.</summary>
    public void CreatePanel(string name, LuaFunction? func = null)
    {
    }

    /// <summary>Destroys the child named <paramref name="name"/> + "Panel" below <see cref="Parent"/>, if there is one.</summary>
    public void ClosePanel(string name)
    {
        var p = Parent;
        if (p is null) return;
        string panelName = name + "Panel";
        // A direct child only: the name is not a path.
        for (int i = 0; i < p.childCount; i++)
        {
            var child = p.GetChild(i).sceneObject;
            if (child.name != panelName) continue;
            EngineObject.Destroy(child);
            return;
        }
    }
}
