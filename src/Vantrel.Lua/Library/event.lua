-- Event lists for the frame beats. UpdateBeat:Add(func, self) adds a handler, Remove takes it
-- out again; calling the list calls every handler in the order added. Handlers added while the
-- list runs wait for the next call; handlers removed while it runs are skipped at once.
local core = ...

local setmetatable, error, type, tostring, format = setmetatable, error, type, tostring, string.format

local Event = {}
Event.__index = Event

function Event.New(name)
    return setmetatable({ name = name, handlers = {}, count = 0, running = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
    if type(func) ~= "function" then
        error(format("%s:Add expects a function, got %s", tostring(self.name), type(func)), 2)
    end
    local n = self.count + 1
    self.handlers[n] = { func = func, obj = obj }
    self.count = n
end

local function compact(self)
    local handlers, n = self.handlers, 0
    for i = 1, self.count do
        local h = handlers[i]
        if not h.removed then
            n = n + 1
            handlers[n] = h
        end
    end
    for i = n + 1, self.count do handlers[i] = nil end
    self.count = n
    self.dirty = false
end

function Event:Remove(func, obj)
    local handlers = self.handlers
    for i = 1, self.count do
        local h = handlers[i]
        if not h.removed and h.func == func and h.obj == obj then
            h.removed = true
            self.dirty = true
            break
        end
    end
    if self.running == 0 and self.dirty then compact(self) end
end

function Event:Clear()
    for i = 1, self.count do self.handlers[i].removed = true end
    self.dirty = self.count > 0
    if self.running == 0 then compact(self) end
end

function Event:Count()
    local n = 0
    for i = 1, self.count do
        if not self.handlers[i].removed then n = n + 1 end
    end
    return n
end

local function run(self, ...)
    local handlers = self.handlers
    for i = 1, self.count do
        local h = handlers[i]
        if not h.removed then
            if h.obj ~= nil then h.func(h.obj, ...) else h.func(...) end
        end
    end
end

-- A handler error leaves running raised; the frame step resets it before its next call.
function Event:Call(...)
    local depth = self.running
    self.running = depth + 1
    run(self, ...)
    self.running = depth
    if depth == 0 and self.dirty then compact(self) end
end

Event.__call = Event.Call

core.Event = Event
EventList = Event

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
