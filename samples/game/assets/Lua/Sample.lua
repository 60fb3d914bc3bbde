-- What the sample shows: the world of generated art, the interface over it (top bar, buttons, the army list,
-- the settings panel) and the map's touches under it; resources grow with a script timer.

local Net = require("Net")
local World = require("World")
local UI = require("UI")
local Map = require("Map")
local SDKUtils = require("SDKUtils")

local Sample = {
  ticks = 0,
}

-- What each resource gains a tick.
local GROWTH = { Gold = 15, Wood = 25, Food = 35, Power = 45 }

function Sample.Start()
  UpdateBeat:Add(Sample.Update, Sample)
  World.Load()
  UI.Load()
  Net.Connect()
  SDKUtils.Login()
  local timers = Vantrel.LuaHelper.GetTimerManager()
  timers:SetInterval(function()
    Sample.ticks = Sample.ticks + 1
    Sample.ShowResources()
  end, 1, 0, "sample clock")
end

function Sample.ShowResources()
  if not UI.ready then return end
  for name, gain in pairs(GROWTH) do UI.SetCounter(name, (Sample.ticks + 1) * gain) end
  local lines = { Localization.Get("Server") .. ": " .. Net.status }
  for i = 1, math.min(2, #Net.marches) do lines[#lines + 1] = Net.marches[i] end
  UI.SetStatus(lines)
end

-- What the interface shows at the end of a run, for recorded-input runs to check.
function Sample.Report()
  if not UI.ready then return end
  -- A field still being typed in ends its edit now, while the scripts can still hear it: the host would end it
  -- as it takes the scene down, after the scripts are gone.
  if UI.commander.isFocused then UI.commander:DeactivateInputField() end
  -- Rounded first, so an elastic list a hair past its end reads 0.000 rather than -0.000.
  local at = math.floor(UI.scroll.verticalNormalizedPosition * 1000 + 0.5) / 1000
  print(string.format("ui: list position %.3f", at))
  print(string.format("ui: music volume %d, commander name \"%s\"", UI.volume.value, UI.commander.text))
  print("ui: labels " .. table.concat(UI.LabelTexts(), " | "))
end

function Sample:Update()
  local dt = Time.deltaTime
  World.Update(dt)
  if UI.ready and not self.shown then
    self.shown = true
    Sample.ShowResources()
  end
  Map.Attach()
  Map.Update()
end

return Sample
