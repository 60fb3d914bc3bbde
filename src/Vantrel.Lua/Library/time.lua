-- The Time table the frame steps fill, and the steps themselves. Under the per-frame pump the
-- host hands its own clocks over (time, unscaledTime, fixedTime, frameCount), so a script reads
-- the same values as host code in the same frame; a state stepped by hand without them counts
-- for itself.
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

function core.settime(deltaTime, unscaledDeltaTime, time, unscaledTime, fixedTime, frameCount)
    local T = rawget(_G, "Time")
    if type(T) == "table" then
        T.deltaTime = deltaTime
        T.unscaledDeltaTime = unscaledDeltaTime
        T.time = time
        T.unscaledTime = unscaledTime
        T.fixedTime = fixedTime
        T.frameCount = frameCount
    end
end

function core.update(beat, deltaTime, unscaledDeltaTime, time, unscaledTime, frameCount)
    local T = rawget(_G, "Time")
    if type(T) == "table" then
        T.deltaTime = deltaTime
        T.unscaledDeltaTime = unscaledDeltaTime
        if time ~= nil then
            T.time = time
            T.unscaledTime = unscaledTime
            T.frameCount = frameCount
        else
            T.time = (T.time or 0) + deltaTime
            T.unscaledTime = (T.unscaledTime or 0) + unscaledDeltaTime
            T.frameCount = (T.frameCount or 0) + 1
        end
    end
    settle(beat)
    beat()
end

function core.lateupdate(beat)
    settle(beat)
    beat()
end

function core.fixedupdate(beat, fixedDeltaTime, fixedTime, frameCount)
    local T = rawget(_G, "Time")
    if type(T) ~= "table" then
        settle(beat)
        return beat()
    end
    T.fixedDeltaTime = fixedDeltaTime
    if fixedTime == nil then
        T.fixedTime = (T.fixedTime or 0) + fixedDeltaTime
        settle(beat)
        return beat()
    end
    -- In a fixed step the host's time and delta are the fixed step's; the frame's come back after.
    local time, deltaTime = T.time, T.deltaTime
    T.fixedTime, T.frameCount = fixedTime, frameCount
    T.time, T.deltaTime = fixedTime, fixedDeltaTime
    settle(beat)
    beat()
    T.time, T.deltaTime = time, deltaTime
end
