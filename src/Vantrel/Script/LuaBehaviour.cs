using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Lua;
using Vantrel.Platform;
using Vantrel.Ui;

namespace Vantrel.Script;

/// <summary>
/// Binds the buttons of an interface view to script functions; when the view goes it lets them go and gives back
/// the view's template bundle.
/// </summary>
public class LuaBehaviour : View
{
    /// <summary>Each bound button's scene object and its click function.</summary>
    public readonly Dictionary<SceneObject, LuaFunction> buttons = [];

    /// <summary>Whether the view's template bundle is given back when the view is destroyed.</summary>
    public bool needUnLoad = true;

    /// <summary>
    /// Calls <paramref name="luafunc"/>(go, tab) when the button on <paramref name="go"/> is clicked. A button bound
    /// already keeps its function and only takes the new table.
    /// </summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc, LuaTable? tab = null, bool effect = false, bool sound = false)
    {
        if (go == null || go.destroyed || luafunc == null)
        {
            luafunc?.Dispose();
            tab?.Dispose();
            return;
        }
        if (buttons.ContainsKey(go))
        {
            luafunc.Dispose();
            Param(go).tab = tab;
            return;
        }
        if (effect && go.GetComponent<UIButtonEffect>() == null) go.AddComponent<UIButtonEffect>();
        Param(go).tab = tab;
        buttons[go] = luafunc;
        go.GetComponent<Button>()?.onClick.AddListener(() => OnClick(go, sound));
    }

    private static UIParam Param(SceneObject go) => go.GetComponent<UIParam>() ?? go.AddComponent<UIParam>();

    private void OnClick(SceneObject go, bool sound)
    {
        if (!buttons.TryGetValue(go, out var func)) return;
        if (sound) SoundManager?.PlayUISound(LuaUtil.BUTTON_COMMON, 1f);
        func.Call(go, go.GetComponent<UIParam>()?.tab);
    }

    /// <summary>Takes every click listener off the button on <paramref name="go"/> and lets its function go.</summary>
    public void RemoveClick(SceneObject? go)
    {
        if (go == null) return;
        if (!go.destroyed) go.GetComponent<Button>()?.onClick.RemoveAllListeners();
        if (buttons.Remove(go, out var func)) func.Dispose();
    }

    public void ClearClick()
    {
        foreach (var (go, func) in buttons)
        {
            if (!go.destroyed) go.GetComponent<Button>()?.onClick.RemoveAllListeners();
            func.Dispose();
        }
        buttons.Clear();
    }

    public void SetFlag(bool flag) => needUnLoad = flag;

    /// <summary>The names from the root down to <paramref name="tr"/>, joined with "/".</summary>
    public static string GetPath(Transform? tr)
    {
        if (tr == null) return "";
        var names = new List<string>();
        for (var t = tr; t != null; t = t.parent) names.Add(t.sceneObject.name);
        names.Reverse();
        return string.Join("/", names);
    }

    protected override void OnDestroy()
    {
        ClearClick();
        // The view came from a template of its own bundle, named after it.
        if (needUnLoad) ResManager?.UnloadAsset(name.ToLowerInvariant() + ".prefab");
        Log.Info("~" + name + " was destroy!");
    }
}
