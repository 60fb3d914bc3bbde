-- Guards the host against what scripts can hand the VM. Run last, with the core table.
local type, pcall, rawset, setmetatable, getmetatable, error = type, pcall, rawset, setmetatable, getmetatable, error

-- Bytecode is not verified: a precompiled chunk with one wrong constant index crashes the VM, so
-- every way of loading a chunk takes source text only (mode "t").
local rawload, rawloadstring = load, loadstring
local REFUSED = "precompiled chunks are refused: scripts are loaded as text"

local function explain(f, err)
    if f == nil and err == "attempt to load chunk with wrong mode" then err = REFUSED end
    return f, err
end

function loadstring(s, chunkname)
    return explain(rawloadstring(s, chunkname, "t"))
end

function load(chunk, chunkname)
    return explain(rawload(chunk, chunkname, "t"))
end

-- loadfile and dofile read through the host's loader, which loads text only (see core.lua).

-- A finalizer that raises would unwind through host code when a host allocation runs it, so the
-- finalizers scripts give their proxies run protected.
local rawnewproxy = newproxy
if rawnewproxy then
    function newproxy(arg)
        if arg ~= true then return rawnewproxy(arg) end
        local u = rawnewproxy(true)
        local mt = getmetatable(u)
        mt.__metatable = setmetatable({}, {
            __index = mt,
            __newindex = function(_, k, v)
                if k == "__gc" and type(v) == "function" then
                    local f = v
                    v = function(x) pcall(f, x) end
                end
                rawset(mt, k, v)
            end,
        })
        return u
    end
end
