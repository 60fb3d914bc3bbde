-- The Time table the frame steps fill, and the steps themselves.
local core = ...

local rawget, type, getmetatable = rawget, type, getmetatable
local Event = core.Event

Time = {
    deltaTime = 0,
    unscaledDeltaTime = 0,
    fixedDeltaTime = 0.02,
    time = 0,
    unscaledTime = 0,
    fixedTime = 0,
    frameCount = 0,
    timeScale = 1,
}

local function settle(beat)
    -- The steps are top-level calls: a count left raised by an earlier error is stale.
    if getmetatable(beat) == Event then beat.running = 0 end
end

function core.update(beat, deltaTime, unscaledDeltaTime)
    local T = rawget(_G, "Time")
    if type(T) == "table" then
        T.deltaTime = deltaTime
        T.unscaledDeltaTime = unscaledDeltaTime
        T.time = (T.time or 0) + deltaTime
        T.unscaledTime = (T.unscaledTime or 0) + unscaledDeltaTime
        T.frameCount = (T.frameCount or 0) + 1
    end
    settle(beat)
    beat()
end

function core.lateupdate(beat)
    settle(beat)
    beat()
end

function core.fixedupdate(beat, fixedDeltaTime)
    local T = rawget(_G, "Time")
    if type(T) == "table" then
        T.fixedDeltaTime = fixedDeltaTime
        T.fixedTime = (T.fixedTime or 0) + fixedDeltaTime
    end
    settle(beat)
    beat()
end
