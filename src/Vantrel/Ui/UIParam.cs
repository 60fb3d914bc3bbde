using Vantrel.Engine.Scene;
using Vantrel.Lua;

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
        set
        {
            if (ReferenceEquals(_tab, value)) return;
            _tab?.Dispose();
            _tab = value;
        }
    }

    protected override void OnDestroy()
    {
        param = null;
        tab = null;
    }
}
