-- Times a hot loop once per start. Compiled it takes a few milliseconds, interpreted a few times
-- that; when LuaJIT keeps failing to place its machine code it takes seconds.

function Init()
  StartCoroutine(function()
    Yield()
    VersionManager.CheckVerionUpdate()
  end)
end

function Main()
  local t0 = os.clock()
  local s = 0
  for i = 1, 3000000 do
    s = s + bit.band(i, 1023)
  end
  local ms = (os.clock() - t0) * 1000
  print(string.format("hotloop ms=%.3f jit=%s sum=%d", ms, tostring((jit.status())), s))
end
