-- Vector3 as a plain table {x, y, z}. World conventions: left-handed, X right, Y up, Z forward.
local core = ...

local sqrt, acos, min, max, abs = math.sqrt, math.acos, math.min, math.max, math.abs
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format
local Rad2Deg = 180 / math.pi

local Vector3 = {}
local get, sget = {}, {}

local function new(x, y, z)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3)
end

Vector3.New = new

Vector3.__index = function(t, k)
    local v = rawget(Vector3, k)
    if v ~= nil then return v end
    local g = get[k]
    if g then return g(t) end
    return nil
end

setmetatable(Vector3, {
    __call = function(_, x, y, z) return new(x, y, z) end,
    __index = function(_, k)
        local g = sget[k]
        if g then return g() end
        return nil
    end,
})

function Vector3:Set(x, y, z)
    self.x, self.y, self.z = x or 0, y or 0, z or 0
    return self
end

function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Clone() return new(self.x, self.y, self.z) end

function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end

function Vector3.Cross(a, b)
    return new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end

local function magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
Vector3.Magnitude = magnitude
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end

-- A normalized copy; SetNormalize changes the vector itself.
function Vector3.Normalize(v)
    local m = magnitude(v)
    if m > 1e-5 then return new(v.x / m, v.y / m, v.z / m) end
    return new(0, 0, 0)
end

function Vector3:SetNormalize()
    local m = magnitude(self)
    if m > 1e-5 then
        self.x, self.y, self.z = self.x / m, self.y / m, self.z / m
    else
        self.x, self.y, self.z = 0, 0, 0
    end
    return self
end

function Vector3.Distance(a, b)
    local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
    return sqrt(x * x + y * y + z * z)
end

function Vector3.LerpUnclamped(a, b, t)
    return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end

function Vector3.Lerp(a, b, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    return Vector3.LerpUnclamped(a, b, t)
end

-- Degrees between two directions.
function Vector3.Angle(a, b)
    local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
    if d < 1e-15 then return 0 end
    local c = Vector3.Dot(a, b) / d
    return acos(min(max(c, -1), 1)) * Rad2Deg
end

function Vector3.SignedAngle(a, b, axis)
    local angle = Vector3.Angle(a, b)
    local c = Vector3.Cross(a, b)
    if Vector3.Dot(axis, c) < 0 then return -angle end
    return angle
end

function Vector3.MoveTowards(current, target, maxDistanceDelta)
    local x, y, z = target.x - current.x, target.y - current.y, target.z - current.z
    local sq = x * x + y * y + z * z
    if sq == 0 or (maxDistanceDelta >= 0 and sq <= maxDistanceDelta * maxDistanceDelta) then
        return new(target.x, target.y, target.z)
    end
    local d = sqrt(sq)
    return new(current.x + x / d * maxDistanceDelta, current.y + y / d * maxDistanceDelta,
        current.z + z / d * maxDistanceDelta)
end

-- Component-wise product, as a new vector.
function Vector3.Scale(a, b) return new(a.x * b.x, a.y * b.y, a.z * b.z) end

function Vector3.Max(a, b) return new(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return new(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end

function Vector3.ClampMagnitude(v, maxLength)
    local sq = Vector3.SqrMagnitude(v)
    if sq > maxLength * maxLength then
        local f = maxLength / sqrt(sq)
        return new(v.x * f, v.y * f, v.z * f)
    end
    return new(v.x, v.y, v.z)
end

function Vector3.Project(v, onNormal)
    local sq = Vector3.SqrMagnitude(onNormal)
    if sq < 1e-15 then return new(0, 0, 0) end
    local f = Vector3.Dot(v, onNormal) / sq
    return new(onNormal.x * f, onNormal.y * f, onNormal.z * f)
end

function Vector3.ProjectOnPlane(v, planeNormal)
    local p = Vector3.Project(v, planeNormal)
    return new(v.x - p.x, v.y - p.y, v.z - p.z)
end

function Vector3.Reflect(direction, normal)
    local f = -2 * Vector3.Dot(normal, direction)
    return new(f * normal.x + direction.x, f * normal.y + direction.y, f * normal.z + direction.z)
end

function Vector3.Equals(a, b)
    return type(b) == "table" and a.x == b.x and a.y == b.y and a.z == b.z
end

get.magnitude = magnitude
get.sqrMagnitude = Vector3.SqrMagnitude
get.normalized = Vector3.Normalize

sget.zero = function() return new(0, 0, 0) end
sget.one = function() return new(1, 1, 1) end
sget.up = function() return new(0, 1, 0) end
sget.down = function() return new(0, -1, 0) end
sget.left = function() return new(-1, 0, 0) end
sget.right = function() return new(1, 0, 0) end
sget.forward = function() return new(0, 0, 1) end
sget.back = function() return new(0, 0, -1) end

Vector3.__add = function(a, b) return new(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return new(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
    if type(a) == "number" then return new(b.x * a, b.y * a, b.z * a) end
    if type(b) == "number" then return new(a.x * b, a.y * b, a.z * b) end
    return new(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return new(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return new(-a.x, -a.y, -a.z) end
-- Equal when closer than 1e-5, as the host's vectors compare.
Vector3.__eq = function(a, b)
    local x, y, z = a.x - b.x, a.y - b.y, a.z - b.z
    return x * x + y * y + z * z < 9.99999944e-11
end
Vector3.__tostring = function(v) return format("(%.1f, %.1f, %.1f)", v.x, v.y, v.z) end

_G.Vector3 = Vector3
core.Vector3 = Vector3
