-- The map under the interface: a press that stays put for a while drops a marker where it was, a short press
-- is a click, a drag pans the camera and the wheel zooms it. The pointer belongs to the interface when it is
-- over it, so touches on panels and buttons never reach the map.

local UI = require("UI")
local World = require("World")

local Map = {}

local LONG_PRESS = 0.8
local DRAG_SLOP = 10
local MIN_SIZE, MAX_SIZE = 1.6, 5.4

local press = nil   -- { start, last, time, dragging, long }

local function overInterface()
  local es = Engine.EventSystem.current
  return es ~= nil and es:IsPointerOverGameObject()
end

local function worldAt(pos)
  return World.camera:ScreenToWorldPoint(Vector3.New(pos.x, pos.y, 0))
end

function Map.onZoomCamera(delta)
  local cam = World.camera
  local size = math.max(MIN_SIZE, math.min(MAX_SIZE, cam.orthographicSize - delta * 0.25))
  cam.orthographicSize = size
  print(string.format("map: zoom %.2f", size))
end

function Map.Update(dt)
  if not World.ready or not UI.ready then return end
  local input = Engine.Input
  local p = input.mousePosition
  local pos = { x = p.x, y = p.y }
  local down, pressed, released = input.GetMouseButton(0), input.GetMouseButtonDown(0), input.GetMouseButtonUp(0)
  if UI.UpdatePointer(pos, down, pressed, released) then
    press = nil
    return
  end
  local wheel = input.mouseScrollDelta.y
  if wheel ~= 0 and not overInterface() then Map.onZoomCamera(wheel) end

  if pressed and not overInterface() then
    press = { start = pos, last = pos, time = 0 }
  end
  if press == nil then return end
  if down then
    press.time = press.time + dt
    local dx, dy = pos.x - press.start.x, pos.y - press.start.y
    if not press.dragging and dx * dx + dy * dy > DRAG_SLOP * DRAG_SLOP then press.dragging = true end
    if press.dragging then
      local a, b = worldAt(press.last), worldAt(pos)
      local t = World.camera.transform
      local c = t.localPosition
      t.localPosition = Vector3.New(c.x - (b.x - a.x), c.y - (b.y - a.y), c.z)
    elseif not press.long and press.time >= LONG_PRESS then
      press.long = true
      local w = worldAt(pos)
      local text = string.format("(%.1f, %.1f)", w.x, w.y)
      UI.ShowMarker(pos, text)
      print("map: long press at " .. text)
    end
    press.last = pos
  end
  if released or not down then
    if press.dragging then
      local c = World.camera.transform.localPosition
      print(string.format("map: panned to (%.2f, %.2f)", c.x, c.y))
    elseif not press.long then
      local w = worldAt(pos)
      print(string.format("map: click at (%.1f, %.1f)", w.x, w.y))
    end
    press = nil
  end
end

return Map
