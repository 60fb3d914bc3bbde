-- Rect as a plain table {x, y, width, height}: x, y is the minimum corner.
local core = ...

local min, max = math.min, math.max
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format
local newVector2 = core.Vector2.New

local Rect = {}
local get, sget = {}, {}

local function new(x, y, width, height)
    return setmetatable({ x = x or 0, y = y or 0, width = width or 0, height = height or 0 }, Rect)
end

Rect.New = new

Rect.__index = function(t, k)
    local v = rawget(Rect, k)
    if v ~= nil then return v end
    local f = get[k]
    if f then return f(t) end
    return nil
end

setmetatable(Rect, {
    __call = function(_, x, y, w, h) return new(x, y, w, h) end,
    __index = function(_, k)
        local f = sget[k]
        if f then return f() end
        return nil
    end,
})

function Rect.MinMaxRect(xmin, ymin, xmax, ymax) return new(xmin, ymin, xmax - xmin, ymax - ymin) end

function Rect:Set(x, y, width, height)
    self.x, self.y, self.width, self.height = x or 0, y or 0, width or 0, height or 0
    return self
end

function Rect:Get() return self.x, self.y, self.width, self.height end
function Rect:Clone() return new(self.x, self.y, self.width, self.height) end

local function bounds(r)
    local x0, x1 = r.x, r.x + r.width
    local y0, y1 = r.y, r.y + r.height
    if x0 > x1 then x0, x1 = x1, x0 end
    if y0 > y1 then y0, y1 = y1, y0 end
    return x0, y0, x1, y1
end

function Rect:Contains(point)
    local x0, y0, x1, y1 = bounds(self)
    return point.x >= x0 and point.x < x1 and point.y >= y0 and point.y < y1
end

function Rect:Overlaps(other)
    local ax0, ay0, ax1, ay1 = bounds(self)
    local bx0, by0, bx1, by1 = bounds(other)
    return bx1 > ax0 and bx0 < ax1 and by1 > ay0 and by0 < ay1
end

function Rect.Equals(a, b)
    return type(b) == "table" and a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
end

get.xMin = function(r) return r.x end
get.yMin = function(r) return r.y end
get.xMax = function(r) return r.x + r.width end
get.yMax = function(r) return r.y + r.height end
get.center = function(r) return newVector2(r.x + r.width / 2, r.y + r.height / 2) end
get.position = function(r) return newVector2(r.x, r.y) end
get.size = function(r) return newVector2(r.width, r.height) end
get.min = get.position
get.max = function(r) return newVector2(r.x + r.width, r.y + r.height) end

sget.zero = function() return new(0, 0, 0, 0) end

Rect.__eq = function(a, b)
    return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height
end
Rect.__tostring = function(r)
    return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height)
end

_G.Rect = Rect
core.Rect = Rect
