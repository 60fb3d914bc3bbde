-- Vector2 as a plain table {x, y}.
local core = ...

local sqrt, acos, min, max = math.sqrt, math.acos, math.min, math.max
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format
local Rad2Deg = 180 / math.pi

local Vector2 = {}
local get, sget = {}, {}

local function new(x, y)
    return setmetatable({ x = x or 0, y = y or 0 }, Vector2)
end

Vector2.New = new

Vector2.__index = function(t, k)
    local v = rawget(Vector2, k)
    if v ~= nil then return v end
    local g = get[k]
    if g then return g(t) end
    return nil
end

setmetatable(Vector2, {
    __call = function(_, x, y) return new(x, y) end,
    __index = function(_, k)
        local g = sget[k]
        if g then return g() end
        return nil
    end,
})

function Vector2:Set(x, y)
    self.x, self.y = x or 0, y or 0
    return self
end

function Vector2:Get() return self.x, self.y end
function Vector2:Clone() return new(self.x, self.y) end

function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end

local function magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
Vector2.Magnitude = magnitude
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end

function Vector2.Normalize(v)
    local m = magnitude(v)
    if m > 1e-5 then return new(v.x / m, v.y / m) end
    return new(0, 0)
end

function Vector2:SetNormalize()
    local m = magnitude(self)
    if m > 1e-5 then self.x, self.y = self.x / m, self.y / m else self.x, self.y = 0, 0 end
    return self
end

function Vector2.Distance(a, b)
    local x, y = a.x - b.x, a.y - b.y
    return sqrt(x * x + y * y)
end

function Vector2.LerpUnclamped(a, b, t) return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end

function Vector2.Lerp(a, b, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    return Vector2.LerpUnclamped(a, b, t)
end

function Vector2.Angle(a, b)
    local d = sqrt(Vector2.SqrMagnitude(a) * Vector2.SqrMagnitude(b))
    if d < 1e-15 then return 0 end
    return acos(min(max(Vector2.Dot(a, b) / d, -1), 1)) * Rad2Deg
end

function Vector2.SignedAngle(a, b)
    local angle = Vector2.Angle(a, b)
    if a.x * b.y - a.y * b.x < 0 then return -angle end
    return angle
end

function Vector2.MoveTowards(current, target, maxDistanceDelta)
    local x, y = target.x - current.x, target.y - current.y
    local sq = x * x + y * y
    if sq == 0 or (maxDistanceDelta >= 0 and sq <= maxDistanceDelta * maxDistanceDelta) then
        return new(target.x, target.y)
    end
    local d = sqrt(sq)
    return new(current.x + x / d * maxDistanceDelta, current.y + y / d * maxDistanceDelta)
end

function Vector2.Scale(a, b) return new(a.x * b.x, a.y * b.y) end
function Vector2.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.Perpendicular(v) return new(-v.y, v.x) end

function Vector2.ClampMagnitude(v, maxLength)
    local sq = Vector2.SqrMagnitude(v)
    if sq > maxLength * maxLength then
        local f = maxLength / sqrt(sq)
        return new(v.x * f, v.y * f)
    end
    return new(v.x, v.y)
end

function Vector2.Reflect(direction, normal)
    local f = -2 * Vector2.Dot(normal, direction)
    return new(f * normal.x + direction.x, f * normal.y + direction.y)
end

function Vector2.Equals(a, b) return type(b) == "table" and a.x == b.x and a.y == b.y end

get.magnitude = magnitude
get.sqrMagnitude = Vector2.SqrMagnitude
get.normalized = Vector2.Normalize

sget.zero = function() return new(0, 0) end
sget.one = function() return new(1, 1) end
sget.up = function() return new(0, 1) end
sget.down = function() return new(0, -1) end
sget.left = function() return new(-1, 0) end
sget.right = function() return new(1, 0) end

Vector2.__add = function(a, b) return new(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return new(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
    if type(a) == "number" then return new(b.x * a, b.y * a) end
    if type(b) == "number" then return new(a.x * b, a.y * b) end
    return new(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return new(a.x / d, a.y / d) end
Vector2.__unm = function(a) return new(-a.x, -a.y) end
Vector2.__eq = function(a, b)
    local x, y = a.x - b.x, a.y - b.y
    return x * x + y * y < 9.99999944e-11
end
Vector2.__tostring = function(v) return format("(%.1f, %.1f)", v.x, v.y) end

_G.Vector2 = Vector2
core.Vector2 = Vector2
