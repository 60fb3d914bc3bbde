-- Quaternion as a plain table {x, y, z, w}. Euler angles are degrees and compose as
-- R = Ry * Rx * Rz (Z first, then X, then Y), so Euler(90, 0, 0) turns forward (0, 0, 1)
-- into down (0, -1, 0).
local core = ...

local sin, cos, sqrt, acos, asin, atan2, abs, min =
    math.sin, math.cos, math.sqrt, math.acos, math.asin, math.atan2, math.abs, math.min
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format
local Deg2Rad, Rad2Deg = math.pi / 180, 180 / math.pi
local Vector3 = core.Vector3
local newVector3 = Vector3.New

local Quaternion = {}
local get, sget = {}, {}

local function new(x, y, z, w)
    return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Quaternion)
end

Quaternion.New = new

Quaternion.__index = function(t, k)
    local v = rawget(Quaternion, k)
    if v ~= nil then return v end
    local g = get[k]
    if g then return g(t) end
    return nil
end

setmetatable(Quaternion, {
    __call = function(_, x, y, z, w) return new(x, y, z, w) end,
    __index = function(_, k)
        local g = sget[k]
        if g then return g() end
        return nil
    end,
})

function Quaternion:Set(x, y, z, w)
    self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0
    return self
end

function Quaternion:Get() return self.x, self.y, self.z, self.w end
function Quaternion:Clone() return new(self.x, self.y, self.z, self.w) end

function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end

local function mul(a, b)
    return new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end

local function rotate(q, v)
    local qx, qy, qz, qw = q.x, q.y, q.z, q.w
    local vx, vy, vz = v.x, v.y, v.z
    local tx, ty, tz = 2 * (qy * vz - qz * vy), 2 * (qz * vx - qx * vz), 2 * (qx * vy - qy * vx)
    return newVector3(vx + qw * tx + (qy * tz - qz * ty), vy + qw * ty + (qz * tx - qx * tz),
        vz + qw * tz + (qx * ty - qy * tx))
end

Quaternion.MulVec3 = rotate

function Quaternion.Euler(x, y, z)
    if type(x) == "table" then x, y, z = x.x, x.y, x.z end
    local hx, hy, hz = (x or 0) * Deg2Rad * 0.5, (y or 0) * Deg2Rad * 0.5, (z or 0) * Deg2Rad * 0.5
    local sx, cx, sy, cy, sz, cz = sin(hx), cos(hx), sin(hy), cos(hy), sin(hz), cos(hz)
    return new(
        cy * sx * cz + sy * cx * sz,
        sy * cx * cz - cy * sx * sz,
        cy * cx * sz - sy * sx * cz,
        cy * cx * cz + sy * sx * sz)
end

local function normalizeAngle(a)
    a = a % 360
    if a < 0 then a = a + 360 end
    if a >= 359.99999 then a = 0 end
    return a
end

-- The Euler angles (degrees, each in [0, 360)) that Euler turns back into this rotation.
local function eulerAngles(q)
    local x, y, z, w = q.x, q.y, q.z, q.w
    local sinX = 2 * (w * x - y * z)
    local ex, ey, ez
    if sinX > 0.99999 or sinX < -0.99999 then
        -- Looking straight up or down: Y and Z turn about the same axis; put it all in Y.
        ex = sinX > 0 and 90 or -90
        ey = atan2(-2 * (x * z - w * y), 1 - 2 * (y * y + z * z)) * Rad2Deg
        ez = 0
    else
        ex = asin(sinX) * Rad2Deg
        ey = atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y)) * Rad2Deg
        ez = atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z)) * Rad2Deg
    end
    return newVector3(normalizeAngle(ex), normalizeAngle(ey), normalizeAngle(ez))
end

Quaternion.ToEulerAngles = eulerAngles

function Quaternion:SetEuler(x, y, z)
    local q = Quaternion.Euler(x, y, z)
    self.x, self.y, self.z, self.w = q.x, q.y, q.z, q.w
    return self
end

function Quaternion.AngleAxis(angle, axis)
    local m = Vector3.Magnitude(axis)
    if m < 1e-6 then return new(0, 0, 0, 1) end
    local h = angle * Deg2Rad * 0.5
    local s = sin(h) / m
    return new(axis.x * s, axis.y * s, axis.z * s, cos(h))
end

-- Angle (degrees) and axis of the rotation.
function Quaternion:ToAngleAxis()
    local q = Quaternion.Normalize(self)
    local w = q.w
    if w > 1 then w = 1 elseif w < -1 then w = -1 end
    local angle = 2 * acos(w)
    local s = sqrt(1 - w * w)
    if s < 1e-6 then return angle * Rad2Deg, newVector3(1, 0, 0) end
    return angle * Rad2Deg, newVector3(q.x / s, q.y / s, q.z / s)
end

local function fromMatrix(m00, m01, m02, m10, m11, m12, m20, m21, m22)
    local trace = m00 + m11 + m22
    if trace > 0 then
        local s = 0.5 / sqrt(trace + 1)
        return new((m21 - m12) * s, (m02 - m20) * s, (m10 - m01) * s, 0.25 / s)
    elseif m00 > m11 and m00 > m22 then
        local s = 2 * sqrt(1 + m00 - m11 - m22)
        return new(0.25 * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s)
    elseif m11 > m22 then
        local s = 2 * sqrt(1 + m11 - m00 - m22)
        return new((m01 + m10) / s, 0.25 * s, (m12 + m21) / s, (m02 - m20) / s)
    else
        local s = 2 * sqrt(1 + m22 - m00 - m11)
        return new((m02 + m20) / s, (m12 + m21) / s, 0.25 * s, (m10 - m01) / s)
    end
end

-- The rotation whose forward (+Z) is `forward` and whose up (+Y) leans to `upwards`.
function Quaternion.LookRotation(forward, upwards)
    local f = Vector3.Normalize(forward)
    if Vector3.SqrMagnitude(f) < 1e-12 then return new(0, 0, 0, 1) end
    local up = upwards or newVector3(0, 1, 0)
    local r = Vector3.Cross(up, f)
    if Vector3.SqrMagnitude(r) < 1e-12 then
        -- forward is parallel to up: any perpendicular right will do.
        if abs(f.x) < 0.9 then r = Vector3.Cross(newVector3(1, 0, 0), f) else r = Vector3.Cross(newVector3(0, 1, 0), f) end
        r = Vector3.Cross(f, r)
    end
    r = Vector3.Normalize(r)
    local u = Vector3.Cross(f, r)
    return fromMatrix(r.x, u.x, f.x, r.y, u.y, f.y, r.z, u.z, f.z)
end

function Quaternion.FromToRotation(from, to)
    local a, b = Vector3.Normalize(from), Vector3.Normalize(to)
    local d = Vector3.Dot(a, b)
    if d > 0.999999 then return new(0, 0, 0, 1) end
    if d < -0.999999 then
        local axis = Vector3.Cross(newVector3(1, 0, 0), a)
        if Vector3.SqrMagnitude(axis) < 1e-12 then axis = Vector3.Cross(newVector3(0, 1, 0), a) end
        return Quaternion.AngleAxis(180, axis)
    end
    local c = Vector3.Cross(a, b)
    local q = new(c.x, c.y, c.z, 1 + d)
    return Quaternion.Normalize(q)
end

function Quaternion.Normalize(q)
    local m = sqrt(Quaternion.Dot(q, q))
    if m < 1e-15 then return new(0, 0, 0, 1) end
    return new(q.x / m, q.y / m, q.z / m, q.w / m)
end

function Quaternion:SetNormalize()
    local n = Quaternion.Normalize(self)
    self.x, self.y, self.z, self.w = n.x, n.y, n.z, n.w
    return self
end

function Quaternion.Inverse(q)
    local n = Quaternion.Dot(q, q)
    if n < 1e-15 then return new(0, 0, 0, 1) end
    return new(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end

function Quaternion.Angle(a, b)
    local d = min(abs(Quaternion.Dot(a, b)), 1)
    if d > 0.999999 then return 0 end
    return acos(d) * 2 * Rad2Deg
end

function Quaternion.SlerpUnclamped(a, b, t)
    local d = Quaternion.Dot(a, b)
    local bx, by, bz, bw = b.x, b.y, b.z, b.w
    if d < 0 then
        d = -d
        bx, by, bz, bw = -bx, -by, -bz, -bw
    end
    local s0, s1
    if d > 0.9995 then
        s0, s1 = 1 - t, t
    else
        local theta = acos(d)
        local st = sin(theta)
        s0, s1 = sin((1 - t) * theta) / st, sin(t * theta) / st
    end
    return Quaternion.Normalize(new(a.x * s0 + bx * s1, a.y * s0 + by * s1, a.z * s0 + bz * s1, a.w * s0 + bw * s1))
end

function Quaternion.Slerp(a, b, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    return Quaternion.SlerpUnclamped(a, b, t)
end

function Quaternion.Lerp(a, b, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    local s = Quaternion.Dot(a, b) < 0 and -1 or 1
    return Quaternion.Normalize(new(a.x + (b.x * s - a.x) * t, a.y + (b.y * s - a.y) * t,
        a.z + (b.z * s - a.z) * t, a.w + (b.w * s - a.w) * t))
end

function Quaternion.RotateTowards(from, to, maxDegreesDelta)
    local angle = Quaternion.Angle(from, to)
    if angle == 0 then return to:Clone() end
    return Quaternion.SlerpUnclamped(from, to, min(1, maxDegreesDelta / angle))
end

function Quaternion.Equals(a, b)
    return type(b) == "table" and a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w
end

get.eulerAngles = eulerAngles
get.normalized = Quaternion.Normalize

sget.identity = function() return new(0, 0, 0, 1) end

-- q * q composes (the right one applies first); q * v rotates a vector.
Quaternion.__mul = function(a, b)
    if rawget(b, "w") == nil then return rotate(a, b) end
    return mul(a, b)
end
Quaternion.__eq = function(a, b) return Quaternion.Dot(a, b) > 0.999999 end
Quaternion.__unm = function(q) return new(-q.x, -q.y, -q.z, -q.w) end
Quaternion.__tostring = function(q) return format("(%.5f, %.5f, %.5f, %.5f)", q.x, q.y, q.z, q.w) end

_G.Quaternion = Quaternion
core.Quaternion = Quaternion
