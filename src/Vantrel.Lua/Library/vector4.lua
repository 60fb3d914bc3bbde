-- Vector4 as a plain table {x, y, z, w}.
local core = ...

local sqrt, min, max = math.sqrt, math.min, math.max
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format

local Vector4 = {}
local get, sget = {}, {}

local function new(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4)
end

Vector4.New = new

Vector4.__index = function(t, k)
    local v = rawget(Vector4, k)
    if v ~= nil then return v end
    local g = get[k]
    if g then return g(t) end
    return nil
end

setmetatable(Vector4, {
    __call = function(_, x, y, z, w) return new(x, y, z, w) end,
    __index = function(_, k)
        local g = sget[k]
        if g then return g() end
        return nil
    end,
})

function Vector4:Set(x, y, z, w)
    self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0
    return self
end

function Vector4:Get() return self.x, self.y, self.z, self.w end
function Vector4:Clone() return new(self.x, self.y, self.z, self.w) end

function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

local function magnitude(v) return sqrt(Vector4.Dot(v, v)) end
Vector4.Magnitude = magnitude
function Vector4.SqrMagnitude(v) return Vector4.Dot(v, v) end

function Vector4.Normalize(v)
    local m = magnitude(v)
    if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m, v.w / m) end
    return new(0, 0, 0, 0)
end

function Vector4:SetNormalize()
    local n = Vector4.Normalize(self)
    self.x, self.y, self.z, self.w = n.x, n.y, n.z, n.w
    return self
end

function Vector4.Distance(a, b) return magnitude(a - b) end

function Vector4.LerpUnclamped(a, b, t)
    return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end

function Vector4.Lerp(a, b, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    return Vector4.LerpUnclamped(a, b, t)
end

function Vector4.MoveTowards(current, target, maxDistanceDelta)
    local d = target - current
    local m = magnitude(d)
    if m <= maxDistanceDelta or m == 0 then return target:Clone() end
    return current + d / m * maxDistanceDelta
end

function Vector4.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w) end

function Vector4.Project(a, b)
    local sq = Vector4.Dot(b, b)
    if sq < 1e-15 then return new(0, 0, 0, 0) end
    return b * (Vector4.Dot(a, b) / sq)
end

function Vector4.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z), max(a.w, b.w)) end
function Vector4.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z), min(a.w, b.w)) end

function Vector4.Equals(a, b)
    return type(b) == "table" and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
end

get.magnitude = magnitude
get.sqrMagnitude = Vector4.SqrMagnitude
get.normalized = Vector4.Normalize

sget.zero = function() return new(0, 0, 0, 0) end
sget.one = function() return new(1, 1, 1, 1) end

Vector4.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
    if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a, b.w * a) end
    if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b, a.w * b) end
    return new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
Vector4.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d, a.w / d) end
Vector4.__unm = function(a) return new(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) return Vector4.SqrMagnitude(a - b) < 9.99999944e-11 end
Vector4.__tostring = function(v) return format("(%.1f, %.1f, %.1f, %.1f)", v.x, v.y, v.z, v.w) end

_G.Vector4 = Vector4
core.Vector4 = Vector4
