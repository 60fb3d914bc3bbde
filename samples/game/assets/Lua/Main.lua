-- The sample game's entry script. The host runs this file twice: once before calling Init (during
-- start-up) and again, after the update check and the bundle manifest, before calling Main.

local Sample = require("Sample")

function Init()
  print("sample: Init")
  -- ./run gives the local update server and its newest version (--update-server, --online-patch); with
  -- none the installed data counts as the newest, and the check finishes at once.
  if VersionInfo.onlinePatch == "" then
    VersionInfo.onlinePatch = VersionInfo.localPatch
  end
  -- Ask for the update check on the next frame; with updates off (or nothing to download) the host
  -- goes straight on to run this file again and call Main.
  StartCoroutine(function()
    Yield()
    VersionManager.CheckVerionUpdate()
  end)
end

function Main()
  print("sample: Main")
  Sample.Start()
end

function OnApplicationFocus(focus)
  print("sample: focus " .. tostring(focus))
end

function OnApplicationQuit()
  Sample.Report()
  print("sample: quit")
end
