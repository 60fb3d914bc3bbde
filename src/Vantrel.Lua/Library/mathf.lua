-- Scalar helpers shared by the value types.
local core = ...

local math, floor, abs, min, max = math, math.floor, math.abs, math.min, math.max

Mathf = {
    PI = math.pi,
    Infinity = math.huge,
    NegativeInfinity = -math.huge,
    Deg2Rad = math.pi / 180,
    Rad2Deg = 180 / math.pi,
    Epsilon = 1.401298e-45,
}
local Mathf = Mathf

function Mathf.Clamp(v, lo, hi)
    if v < lo then return lo end
    if v > hi then return hi end
    return v
end

function Mathf.Clamp01(v)
    if v < 0 then return 0 end
    if v > 1 then return 1 end
    return v
end

function Mathf.Lerp(a, b, t) return a + (b - a) * Mathf.Clamp01(t) end
function Mathf.LerpUnclamped(a, b, t) return a + (b - a) * t end

function Mathf.InverseLerp(a, b, v)
    if a == b then return 0 end
    return Mathf.Clamp01((v - a) / (b - a))
end

function Mathf.Repeat(t, length) return t - floor(t / length) * length end

function Mathf.PingPong(t, length)
    t = Mathf.Repeat(t, length * 2)
    return length - abs(t - length)
end

function Mathf.DeltaAngle(current, target)
    local d = Mathf.Repeat(target - current, 360)
    if d > 180 then d = d - 360 end
    return d
end

function Mathf.LerpAngle(a, b, t)
    return a + Mathf.DeltaAngle(a, b) * Mathf.Clamp01(t)
end

function Mathf.MoveTowards(current, target, maxDelta)
    if abs(target - current) <= maxDelta then return target end
    return current + (target > current and maxDelta or -maxDelta)
end

function Mathf.Approximately(a, b)
    return abs(b - a) < max(1e-6 * max(abs(a), abs(b)), 1.1210387714598537e-44)
end

function Mathf.Sign(v) if v >= 0 then return 1 end return -1 end

function Mathf.Round(v)
    -- Halves go to the even neighbour, like the host's rounding.
    local f = floor(v)
    local d = v - f
    if d > 0.5 then return f + 1 end
    if d < 0.5 then return f end
    if f % 2 == 0 then return f end
    return f + 1
end

Mathf.RoundToInt = Mathf.Round
function Mathf.FloorToInt(v) return floor(v) end
function Mathf.CeilToInt(v) return math.ceil(v) end
Mathf.Floor, Mathf.Ceil, Mathf.Abs, Mathf.Min, Mathf.Max = floor, math.ceil, abs, min, max
Mathf.Sqrt, Mathf.Sin, Mathf.Cos, Mathf.Tan = math.sqrt, math.sin, math.cos, math.tan
Mathf.Asin, Mathf.Acos, Mathf.Atan, Mathf.Atan2 = math.asin, math.acos, math.atan, math.atan2
Mathf.Pow, Mathf.Exp, Mathf.Log = math.pow, math.exp, math.log

function Mathf.SmoothStep(from, to, t)
    t = Mathf.Clamp01(t)
    t = -2 * t * t * t + 3 * t * t
    return to * t + from * (1 - t)
end

core.Mathf = Mathf
