-- The binding layer's core: error traces, print, the script file searcher, the class tables
-- of host types, destroyed-object helpers. Run first, with the managed built-ins; returns the
-- table the managed side keeps.
local host = ...

local type, rawget, rawset, setmetatable, getmetatable, error, tostring, select, pairs, ipairs, next, pcall =
    type, rawget, rawset, setmetatable, getmetatable, error, tostring, select, pairs, ipairs, next, pcall
local format, concat, traceback = string.format, table.concat, debug.traceback

local core = {}

-- Host objects already pushed, by object slot; weak values so the userdata can be collected.
core.objects = setmetatable({}, { __mode = "v" })

-- Userdata metatables answer getmetatable with a view: reads go through to the metatable, and
-- writes too, but a finalizer written there runs protected, after which the one the metatable came
-- with (the host's, the library's) still runs. A finalizer that raised would unwind through the
-- host code whose allocation ran it, which ends the process. The binding's code keeps the real
-- metatables (registry references, or the records of defineclass).
local views = setmetatable({}, { __mode = "k" })

local function protectedgc(f, keep)
    if f == nil then return keep end
    if keep then
        return function(u)
            pcall(f, u)
            pcall(keep, u)
        end
    end
    return function(u) pcall(f, u) end
end

function core.guard(mt)
    local keep = rawget(mt, "__gc")
    local view = setmetatable({}, {
        __index = mt,
        __newindex = function(_, k, v)
            if k == "__metatable" then error("the metatable of a userdata cannot be replaced", 2) end
            if k == "__gc" then v = protectedgc(v, keep) end
            rawset(mt, k, v)
        end,
        __metatable = false,
    })
    rawset(mt, "__metatable", view)
    views[view] = mt
    return view
end

-- The math libraries leave their class tables here (core.Vector3 ...): each is the metatable of its
-- value tables, and the host builds the value tables it returns with their New; the host also tags
-- each with its kind.

function core.traceback(msg)
    -- Any other error value shows as tostring shows it (through its __tostring, if it has one).
    if type(msg) ~= "string" then msg = tostring(msg) end
    -- Level 1: the handler runs on top of the failed function, so a runtime error (not raised through
    -- error()) still shows the function it happened in.
    return traceback(msg, 1)
end

local log = host.log
function print(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do parts[i] = tostring((select(i, ...))) end
    log(concat(parts, "\t"))
end

-- Scripts see the stores, not the machine: modules come from package.preload or through the
-- host's loader, and nothing loads native code. The standard file and C searchers go (and with
-- them package.path / cpath), as do loadlib, the ffi module and the ways to start programs.
-- The rest of io and os stays: scripts may rely on it.
do
    local loaders = package.loaders
    local preload = loaders[1]
    for i = #loaders, 1, -1 do loaders[i] = nil end
    loaders[1] = preload
    loaders[2] = host.searcher
    package.path, package.cpath = "", ""
    package.loadlib, package.searchpath = nil, nil
    package.loaded.ffi, package.preload.ffi = nil, nil
    -- The native modules the host opened answer require even after a script drops them from
    -- package.loaded.
    for _, name in ipairs({ "lpeg", "bit", "cjson", "cjson.safe" }) do
        local m = package.loaded[name]
        if m ~= nil then package.preload[name] = function() return m end end
    end
    os.execute, io.popen = nil, nil
end

-- dofile / loadfile read through the host's loader, like require.
local hostloadfile = host.loadfile
function loadfile(name)
    return hostloadfile(name)
end

function dofile(name)
    local f, err = hostloadfile(name)
    if f == nil then error(err, 2) end
    return f()
end

-- For guard.lua, which runs last.
core.loadtext, core.opendebug = host.loadtext, host.opendebug

local isdestroyed = host.isdestroyed

-- A destroyed engine object is still a userdata for Lua (userdata == nil never asks __eq),
-- so scripts test it with IsNil(obj), obj:Equals(nil) or Vantrel.IsNull(obj).
function IsNil(x)
    return x == nil or (type(x) == "userdata" and isdestroyed(x))
end
isnil = IsNil

local Vantrel = rawget(_G, "Vantrel")
if type(Vantrel) ~= "table" then
    Vantrel = {}
    rawset(_G, "Vantrel", Vantrel)
end
Vantrel.IsNull = IsNil

local Engine = rawget(_G, "Engine")
if type(Engine) ~= "table" then
    Engine = {}
    rawset(_G, "Engine", Engine)
end

-- Class tables -------------------------------------------------------------------------------

-- Members every host object has.
local rootMethods = host.rootmethods
local root = { M = rootMethods, G = {}, S = {}, C = nil, SG = {}, SS = {} }
core.root = root

-- Always tail-called from __index / __newindex, whose frame it takes: level 2 is the script.
local function missing(self, k, name)
    if isdestroyed(self) then
        error(format("the %s object has been destroyed", name), 2)
    end
    error(format("field or property '%s' does not exist on %s", tostring(k), name), 2)
end

local function chain(t, base)
    if base then setmetatable(t, { __index = base }) end
    return t
end

local function copyinto(dst, src)
    for k, v in pairs(src) do
        if rawget(dst, k) == nil then rawset(dst, k, v) end
    end
end

-- Builds the tables of one host class from the description the managed side pushes:
-- d.name, d.C (the class table, filled with methods and constants), d.M (instance methods),
-- d.G / d.S (instance getters / setters; false marks write-only / read-only), d.SG / d.SS
-- (static getters / setters), d.ctor, d.base (the record of the base class), d.indexer,
-- d.newindexer. Returns the record; record.MT is the instance metatable.
function core.defineclass(d)
    local name = d.name
    local base = d.base or root
    local C, M, G, S, SG, SS = d.C, d.M, d.G, d.S, d.SG, d.SS
    -- The base chain is flattened into each class (bases are built first and never change
    -- afterwards), so a member lookup is one table probe.
    copyinto(M, base.M)
    copyinto(G, base.G)
    copyinto(S, base.S)
    chain(SG, base.SG)
    chain(SS, base.SS)
    local indexer, newindexer = d.indexer or base.indexer, d.newindexer or base.newindexer
    -- Dictionaries index by any key that is not a member name; other indexers by numbers only.
    local anykey = d.anykey

    local MT = {}
    MT.__name = name
    -- Instance members first; then the static side of the class (static methods, constants and
    -- static properties, the base classes' too), so obj.StaticMethod(...) and obj.staticField work.
    MT.__index = function(self, k)
        local v = M[k]
        if v ~= nil then return v end
        local g = G[k]
        if g then return g(self) end
        if indexer and (anykey or type(k) == "number") then return indexer(self, k) end
        if g == false then error(format("property '%s' of %s is write-only", tostring(k), name), 2) end
        v = C[k]
        if v ~= nil then return v end
        return missing(self, k, name)
    end
    MT.__newindex = function(self, k, v)
        local s = S[k]
        if s then return s(self, v) end
        if newindexer and (anykey or type(k) == "number") then return newindexer(self, k, v) end
        if s == false then error(format("property '%s' of %s is read-only", tostring(k), name), 2) end
        s = SS[k]
        if s then return s(v) end
        if s == false then error(format("property '%s' of %s is read-only", tostring(k), name), 2) end
        return missing(self, k, name)
    end
    -- Host collections: #c, and pairs(c) over a snapshot taken when the loop starts.
    if d.len then MT.__len = d.len end
    local snapshot = d.snapshot
    if snapshot then
        if d.pairs == "map" then
            MT.__pairs = function(c) return next, (snapshot(c)), nil end
        else
            MT.__pairs = function(c)
                local t, n = snapshot(c)
                return function(_, i)
                    i = i + 1
                    if i < n then return i, t[i + 1] end
                end, c, -1
            end
        end
    end
    MT.__gc = host.gc
    MT.__eq = host.eq
    MT.__tostring = host.tostring
    core.guard(MT)

    local baseC = base.C
    local CM = {}
    CM.__index = function(t, k)
        local g = SG[k]
        if g then return g() end
        if baseC then return baseC[k] end
        return nil
    end
    CM.__newindex = function(t, k, v)
        local s = SS[k]
        if s then return s(v) end
        if s == false then error(format("property '%s' of %s is read-only", tostring(k), name), 2) end
        rawset(t, k, v)
    end
    local ctor = d.ctor
    if ctor then
        rawset(C, "New", ctor)
        CM.__call = function(_, ...) return ctor(...) end
    end
    CM.__tostring = function() return name end
    rawset(C, "__name", name)
    setmetatable(C, CM)

    local record = { name = name, C = C, M = M, G = G, S = S, SG = SG, SS = SS, MT = MT,
                     indexer = indexer, newindexer = newindexer }
    return record
end

function core.definedelegate(C, name, ctor)
    rawset(C, "__name", name)
    rawset(C, "New", ctor)
    return setmetatable(C, { __call = function(_, ...) return ctor(...) end, __tostring = function() return name end })
end

-- Lazily registered names of a module table: the first read of a name builds its class.
function core.lazy(module, names)
    local mt = getmetatable(module)
    if mt == nil then
        mt = {}
        setmetatable(module, mt)
    end
    local pending = rawget(mt, "__lazy")
    if pending == nil then
        pending = {}
        local loader = host.lazy
        local previous = rawget(mt, "__index")
        mt.__lazy = pending
        mt.__index = function(t, k)
            if pending[k] then
                pending[k] = nil
                loader(t, k)
                return rawget(t, k)
            end
            if previous then
                if type(previous) == "function" then return previous(t, k) end
                return previous[k]
            end
            return nil
        end
    end
    for i = 1, #names do pending[names[i]] = true end
end

function core.unlazy(module, name)
    local mt = getmetatable(module)
    local pending = mt and rawget(mt, "__lazy")
    if pending then pending[name] = nil end
end

-- The value at a dotted global name ("Network.ONRPC"), table by table with normal indexing;
-- the host calls it (protected) when a raw lookup cannot decide. Steps that are neither tables
-- nor userdata end the lookup with nil.
do
    local G, find, sub = _G, string.find, string.sub
    local split, count = {}, 0
    function core.resolve(name)
        local parts = split[name]
        if parts == nil then
            parts = {}
            local from = 1
            while true do
                local dot = find(name, ".", from, true)
                parts[#parts + 1] = sub(name, from, dot and dot - 1 or -1)
                if dot == nil then break end
                from = dot + 1
            end
            if count >= 1024 then split, count = {}, 0 end
            split[name], count = parts, count + 1
        end
        local v = G
        for i = 1, #parts do
            local t = type(v)
            if t ~= "table" and t ~= "userdata" then return nil end
            v = v[parts[i]]
        end
        return v
    end
end

-- pairs honours __pairs, so host collections can be walked like tables (see defineclass).
do
    local rawpairs = pairs
    rawset(_G, "pairs", function(t)
        if type(t) == "userdata" then
            local mt = getmetatable(t)
            local p = type(mt) == "table" and mt.__pairs
            if p then return p(t) end
        elseif views[t] then
            -- The view of a metatable walks a copy of it: the metatable itself stays private.
            local copy = {}
            for k, v in next, views[t] do copy[k] = v end
            return next, copy, nil
        end
        return rawpairs(t)
    end)
end

-- typeof(Engine.Camera): the host type of a class table (its type id is kept in the table).
local typebyid = host.type
function typeof(c)
    if type(c) == "table" then
        local id = rawget(c, "__typeid")
        if id ~= nil then return typebyid(id) end
    end
    return nil
end

return core
