-- Guards the host against what scripts can hand the VM. Run last, with the core table.
-- Nothing dangerous stays reachable from here: a call hook sees every function that Lua code
-- calls (debug.getinfo(2, "f")), so the raw loaders and debug functions are replaced by host and
-- C functions that are safe to call from anywhere, and no Lua function here calls the raw ones.
local core = ...
local type, pcall, error, setfenv, concat = type, pcall, error, setfenv, table.concat
local getmetatable = getmetatable

-- Bytecode is not verified: a precompiled chunk with one wrong constant index crashes the VM, so
-- every way of loading a chunk takes source text only.
local loadtext = core.loadtext

function loadstring(s, chunkname)
    return loadtext(s, chunkname)
end

-- The pieces a reader gives are joined here first, so no script code runs under the loader.
function load(chunk, chunkname, _, env)
    if chunkname == nil then chunkname = "=(load)" end
    local f, err
    if type(chunk) == "string" then
        f, err = loadtext(chunk, chunkname)
    else
        if type(chunk) ~= "function" then
            error("bad argument #1 to 'load' (function expected, got " .. type(chunk) .. ")", 2)
        end
        local parts, n = {}, 0
        while true do
            local ok, piece = pcall(chunk)
            if not ok then return nil, piece end
            if piece == nil or piece == "" then break end
            local t = type(piece)
            if t ~= "string" and t ~= "number" then return nil, "reader function must return a string" end
            n = n + 1
            parts[n] = piece
        end
        f, err = loadtext(concat(parts), chunkname)
    end
    if f ~= nil and env ~= nil then setfenv(f, env) end
    return f, err
end

-- loadfile and dofile read through the host's loader, which loads text only (see core.lua).

-- string.buffer's reserve, ref and putcdata hand out and take raw pointers (a write through one
-- lands anywhere); its metatable is protected, so the raw debug.getmetatable reaches it, once, here.
do
    local ok, buffer = pcall(require, "string.buffer")
    if ok and type(buffer) == "table" then
        local methods = debug.getmetatable(buffer.new())
        methods.reserve, methods.ref, methods.putcdata = nil, nil, nil
    end
end

local safe = core.opendebug(core.guard)

-- Finalizers run protected (see core.guard): newproxy's metatables get the guarded view, and the
-- metatables of the library's userdata too.
newproxy = safe.newproxy
core.guard(getmetatable(io.stdout))
local lpeg = package.loaded.lpeg
if lpeg then core.guard(getmetatable(lpeg.P(1))) end

-- The debug library, less what reaches the binding's private state:
debug.getupvalue = safe.getupvalue     -- upvalues of C and binding functions read as absent
debug.setupvalue = safe.setupvalue
debug.getlocal = safe.getlocal         -- locals of C and binding frames read as absent
debug.setlocal = safe.setlocal
debug.getmetatable = getmetatable      -- respects __metatable, as getmetatable does
debug.setmetatable = safe.setmetatable -- refuses userdata: their finalizers are the host's
-- The registry holds the references the host reads without checks: a value of another type there
-- crashes the host.
debug.getregistry = nil
-- Joins a script's upvalue with a binding function's, reaching its private values.
debug.upvaluejoin = nil
-- Reads the console and blocks the frame loop.
debug.debug = nil

-- LuaJIT's extras that hand out raw memory or run script code where it cannot raise: jit.util reads
-- and forges compiled code, jit.profile calls back from any point (a raise there ends the process),
-- thread.exdata deals in raw pointers.
for _, name in ipairs({ "jit.util", "jit.profile", "thread.exdata", "thread.exdata2" }) do
    package.preload[name], package.loaded[name] = nil, nil
end
