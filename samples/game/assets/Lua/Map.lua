-- The map under the interface, through a touch listener on the world's camera: a click, a long press (a marker
-- and its map position where it was pressed), a drag that pans the camera and the wheel that zooms it. A finger
-- that goes down on the interface is the interface's: the listener tells the map nothing of it.

local UI = require("UI")
local World = require("World")

local Map = { listener = nil }

local MIN_SIZE = 1.6
local ZOOM_STEP = 0.25

local last = {}   -- finger id -> the last screen position the map saw

local function worldAt(x, y)
  return World.camera:ScreenToWorldPoint(Vector3.New(x, y, 0))
end

local function at(x, y)
  local w = worldAt(x, y)
  return string.format("(%.1f, %.1f)", w.x, w.y)
end

-- The camera stays over the ground: no further out than the ground fills the screen, and no nearer its edges.
local function keepOverGround()
  local cam, b = World.camera, World.bounds
  local aspect = Engine.Screen.width / Engine.Screen.height
  local fits = math.min((b.maxX - b.minX) / (2 * aspect), (b.maxY - b.minY) / 2)
  cam.orthographicSize = math.max(MIN_SIZE, math.min(fits, cam.orthographicSize))
  local h = cam.orthographicSize
  local w = h * aspect
  local t = cam.transform
  local c = t.localPosition
  t.localPosition = Vector3.New(math.max(b.minX + w, math.min(b.maxX - w, c.x)), math.max(b.minY + h, math.min(b.maxY - h, c.y)), c.z)
end

-- A step of the wheel: 1 zooms out, -1 in.
function Map.onZoomCamera(zoom)
  local cam = World.camera
  cam.orthographicSize = cam.orthographicSize + zoom * ZOOM_STEP
  keepOverGround()
  local c = cam.transform.localPosition
  print(string.format("map: zoom %.2f at (%.2f, %.2f)", cam.orthographicSize, c.x, c.y))
end

local function onDown(id, x, y)
  last[id] = { x = x, y = y }
end

local function onMove(id, x, y)
  local from = last[id]
  if from == nil then return end
  local a, b = worldAt(from.x, from.y), worldAt(x, y)
  local t = World.camera.transform
  local c = t.localPosition
  t.localPosition = Vector3.New(c.x - (b.x - a.x), c.y - (b.y - a.y), c.z)
  keepOverGround()
  last[id] = { x = x, y = y }
  Map.panned = true
end

local function onUp(id)
  last[id] = nil
  if Map.panned then
    Map.panned = false
    local c = World.camera.transform.localPosition
    print(string.format("map: panned to (%.2f, %.2f)", c.x, c.y))
  end
end

local function onClick(id, x, y)
  print("map: click at " .. at(x, y))
end

local function onPress(id, x, y)
  local text = at(x, y)
  Map.marker = worldAt(x, y)
  UI.ShowMarker({ x = x, y = y }, text)
  print("map: long press at " .. text)
end

-- The marker stays on its spot of the map as the camera pans and zooms.
function Map.Update()
  if Map.marker == nil then return end
  local p = World.camera:WorldToScreenPoint(Map.marker)
  UI.MoveMarker({ x = p.x, y = p.y })
end

-- Once the world and the interface (with its event system) are there.
function Map.Attach()
  if Map.listener ~= nil or not World.ready or not UI.ready then return end
  TouchEventListener.initEventSystem()
  local l = World.camera.sceneObject:AddComponent(typeof(TouchEventListener))
  l:AddDown(onDown)
  l:AddMove(onMove)
  l:AddUp(onUp)
  l:AddClick(onClick)
  l:AddPress(onPress)
  l:AddZoomCame(Map.onZoomCamera)
  Map.listener = l
end

return Map
