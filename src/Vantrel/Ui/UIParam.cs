using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Ui;

/// <summary>The script table a button's click function is handed, kept on the button.</summary>
public class UIParam : Behaviour
{
    /// <summary>Editor data; the host does not read it.</summary>
    public string? param;

    private LuaTable? _tab;

    /// <summary>The table passed to the click function; a replaced table is given back to the script state.</summary>
    public LuaTable? tab
    {
        get => _tab;
        set => LuaSlot.Swap(ref _tab, value);
    }

    protected override void OnDestroy()
    {
        param = null;
        tab = null;
    }
}
