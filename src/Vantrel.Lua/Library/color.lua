-- Color as a plain table {r, g, b, a}, components 0..1.
local core = ...

local min, max = math.min, math.max
local rawget, setmetatable, type, format = rawget, setmetatable, type, string.format

local Color = {}
local get, sget = {}, {}

local function new(r, g, b, a)
    return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color)
end

Color.New = new

Color.__index = function(t, k)
    local v = rawget(Color, k)
    if v ~= nil then return v end
    local f = get[k]
    if f then return f(t) end
    return nil
end

setmetatable(Color, {
    __call = function(_, r, g, b, a) return new(r, g, b, a) end,
    __index = function(_, k)
        local f = sget[k]
        if f then return f() end
        return nil
    end,
})

function Color:Set(r, g, b, a)
    self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1
    return self
end

function Color:Get() return self.r, self.g, self.b, self.a end
function Color:Clone() return new(self.r, self.g, self.b, self.a) end

function Color.LerpUnclamped(x, y, t)
    return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

function Color.Lerp(x, y, t)
    if t < 0 then t = 0 elseif t > 1 then t = 1 end
    return Color.LerpUnclamped(x, y, t)
end

function Color.Equals(x, y)
    return type(y) == "table" and x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a
end

get.grayscale = function(c) return 0.299 * c.r + 0.587 * c.g + 0.114 * c.b end
get.maxColorComponent = function(c) return max(c.r, c.g, c.b) end

sget.red = function() return new(1, 0, 0, 1) end
sget.green = function() return new(0, 1, 0, 1) end
sget.blue = function() return new(0, 0, 1, 1) end
sget.white = function() return new(1, 1, 1, 1) end
sget.black = function() return new(0, 0, 0, 1) end
sget.yellow = function() return new(1, 0.921568632, 0.0156862754, 1) end
sget.cyan = function() return new(0, 1, 1, 1) end
sget.magenta = function() return new(1, 0, 1, 1) end
sget.gray = function() return new(0.5, 0.5, 0.5, 1) end
sget.grey = sget.gray
sget.clear = function() return new(0, 0, 0, 0) end

Color.__add = function(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
Color.__sub = function(x, y) return new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
Color.__mul = function(x, y)
    if type(x) == "number" then return new(y.r * x, y.g * x, y.b * x, y.a * x) end
    if type(y) == "number" then return new(x.r * y, x.g * y, x.b * y, x.a * y) end
    return new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
Color.__div = function(x, d) return new(x.r / d, x.g / d, x.b / d, x.a / d) end
Color.__eq = function(x, y)
    local dr, dg, db, da = x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a
    return dr * dr + dg * dg + db * db + da * da < 9.99999944e-11
end
Color.__tostring = function(c) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

_G.Color = Color
core.Color = Color
