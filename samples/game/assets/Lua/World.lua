-- The sample's world: generated art (samples/game/artgen) loaded from bundles through the resource
-- service, drawn by the engine's camera and sprite renderers. Soldiers walk between waypoints with
-- their walk cycle picked by direction (driven from the update beat); one barracks turns through its
-- facings on its own, with the flip-book component its template carries.

local World = {
  ready = false,
  units = {},
  buildings = {},
  tiles = 0,
  icons = {},
  time = 0,
}

local PIXELS = 100          -- the art's pixels per world unit
local WALK_FPS = 10         -- walk-cycle frames a second
local FACINGS = { "south", "west", "east", "north" }
local TILE_KINDS = { "grass", "meadow", "grass", "sand", "forest", "grass", "stone", "water" }
local ICONS = { "icon_gold", "icon_wood", "icon_food", "icon_sword" }

local templates, atlases, pending = {}, {}, 0

-- A repeatable scatter of tile kinds (the usual sine hash: well mixed, no large integers).
local function hash(a, b)
  local v = math.sin(a * 12.9898 + b * 78.233) * 43758.5453
  return math.floor((v - math.floor(v)) * 1024)
end

-- One sprite table per team: frames[facing][i], i from 1.
local function walkFrames(atlas, team)
  local frames = {}
  for _, facing in ipairs(FACINGS) do
    local row = {}
    for i = 0, 7 do
      row[i + 1] = atlas:GetSprite(string.format("soldier_%s_%s_%d", team, facing, i))
    end
    frames[facing] = row
  end
  return frames
end

local function place(obj, x, y, z)
  obj.transform.localPosition = Vector3.New(x, y, z or 0)
end

local function renderer(obj)
  return obj:GetComponent(typeof(Engine.SpriteRenderer))
end

-- Draw order by height on screen: what stands lower is nearer.
local function depthOrder(y)
  return 1000 - math.floor(y * 100)
end

local function build()
  local camera = templates.Camera:Instantiate()
  local cam = camera:GetComponent(typeof(Engine.Camera))
  cam.orthographicSize = Engine.Screen.height / (2 * PIXELS)
  cam.clearFlags = Engine.CameraClearFlags.SolidColor
  cam.backgroundColor = Color.New(0.07, 0.1, 0.12, 1)
  World.camera = cam

  local halfW = Engine.Screen.width / (2 * PIXELS)
  local halfH = Engine.Screen.height / (2 * PIXELS)
  -- Flat-topped hexagons 128 x 111 pixels: columns 0.96 apart, every other column half a row down.
  local cols, rows = math.ceil(halfW * 2 / 0.96) + 2, math.ceil(halfH * 2 / 1.11) + 2
  local tileAtlas = atlases.hex
  local spots = { { -2.6, 0.5, 1, true }, { 2.4, 0.9, 5, false }, { 0.2, -1.3, 9, false } }
  for c = 0, cols - 1 do
    for r = 0, rows - 1 do
      local x = -halfW + c * 0.96
      local y = halfH - r * 1.11 - (c % 2) * 0.555
      local tile = templates.Tile:Instantiate()
      local kind = TILE_KINDS[hash(c, r) % #TILE_KINDS + 1]
      -- Buildings stand on grass.
      for _, s in ipairs(spots) do
        if (x - s[1]) ^ 2 + (y - s[2]) ^ 2 < 0.5 then kind = "grass" end
      end
      local sr = renderer(tile)
      sr.sprite = tileAtlas:GetSprite("hex_" .. kind)
      sr.color = Color.New(0.8, 0.8, 0.8, 1)
      place(tile, x, y, 1)
      World.tiles = World.tiles + 1
    end
  end

  -- The ground the tiles cover (hexagons reach 0.64 left and right of their centres, 0.555 up and down).
  World.bounds = {
    minX = -halfW - 0.64, maxX = -halfW + (cols - 1) * 0.96 + 0.64,
    minY = halfH - (rows - 1) * 1.11 - 0.555 - 0.555, maxY = halfH + 0.555,
  }

  local facings = {}
  for i = 0, 33, 3 do facings[#facings + 1] = atlases.barracks:GetSprite(string.format("barracks_%02d", i)) end
  for _, s in ipairs(spots) do
    -- The turning one animates itself (a flip-book component of its template); the others keep a facing.
    local obj = (s[4] and templates.TurningBarracks or templates.Barracks):Instantiate()
    local sr = renderer(obj)
    if not s[4] then sr.sprite = facings[s[3]] end
    sr.sortingOrder = depthOrder(s[2])
    place(obj, s[1], s[2])
    World.buildings[#World.buildings + 1] = { renderer = sr, turning = s[4] }
  end

  local teams = { blue = walkFrames(atlases.soldier_blue, "blue"), red = walkFrames(atlases.soldier_red, "red") }
  local routes = {
    { "blue", { { -3.8, -2.0 }, { -1.0, -2.0 }, { -1.0, 1.6 }, { -3.8, 1.6 } } },
    { "blue", { { -1.5, -0.4 }, { 1.2, -0.4 } } },
    { "blue", { { 3.9, -2.1 }, { 3.9, 1.8 } } },
    { "red", { { 1.0, 1.8 }, { 3.6, 1.8 }, { 3.6, -0.6 }, { 1.0, -0.6 } } },
    { "red", { { -3.2, -0.9 }, { -0.4, -2.3 } } },
    { "red", { { 1.6, -2.2 }, { -2.0, -2.2 } } },
  }
  for i, route in ipairs(routes) do
    local obj = templates.Soldier:Instantiate()
    obj.name = "Soldier" .. i
    local p = route[2][1]
    place(obj, p[1], p[2])
    World.units[#World.units + 1] = {
      obj = obj, renderer = renderer(obj), frames = teams[route[1]], path = route[2],
      target = 2, x = p[1], y = p[2], speed = 0.55 + 0.08 * i, clock = i * 0.13, facing = "south",
    }
  end

  -- The resource icons the interface's top bar shows (it draws them itself, from its template).
  for _, name in ipairs(ICONS) do
    if World.iconSprites[name] ~= nil then World.icons[#World.icons + 1] = { name = name } end
  end

  World.ready = true
  print(string.format("sample: art on screen: %d units, %d buildings, %d tiles, %d icons",
    #World.units, #World.buildings, World.tiles, #World.icons))
end

local function arrived()
  pending = pending - 1
  if pending == 0 then
    for _, name in ipairs({ "Camera", "Tile", "Barracks", "TurningBarracks", "Soldier", "Icon" }) do
      if templates[name] == nil then
        print("sample: template " .. name .. " did not load")
        return
      end
    end
    for _, name in ipairs({ "hex", "barracks", "soldier_blue", "soldier_red" }) do
      if atlases[name] == nil then
        print("sample: atlas " .. name .. " did not load")
        return
      end
    end
    build()
  end
end

-- Everything is asked for at once; the load queue opens the bundles (the templates' bundle after the
-- art bundles it needs) and the scene is built when the last one arrives.
function World.Load()
  local rm = Vantrel.LuaHelper.GetResManager()
  World.iconSprites = {}
  for _, name in ipairs({ "Camera", "Tile", "Barracks", "TurningBarracks", "Soldier", "Icon" }) do
    pending = pending + 1
    rm:LoadPrefabAsync("Prefabs", name, function(t)
      templates[name] = t
      arrived()
    end)
  end
  local sheets = { Tiles = { "hex" }, Buildings = { "barracks" }, Units = { "soldier_blue", "soldier_red" } }
  for bundle, names in pairs(sheets) do
    for _, name in ipairs(names) do
      pending = pending + 1
      rm:LoadAssetAsync(bundle, name, typeof(Engine.SpriteAtlas), function(atlas)
        atlases[name] = atlas
        arrived()
      end)
    end
  end
  for _, name in ipairs(ICONS) do
    pending = pending + 1
    rm:LoadSprite("Interface", name, function(sprite)
      World.iconSprites[name] = sprite
      arrived()
    end)
  end
end

local function facingOf(dx, dy)
  if math.abs(dx) > math.abs(dy) then
    return dx < 0 and "west" or "east"
  end
  return dy < 0 and "south" or "north"
end

function World.Update(dt)
  if not World.ready then return end
  World.time = World.time + dt
  for _, u in ipairs(World.units) do
    local goal = u.path[u.target]
    local dx, dy = goal[1] - u.x, goal[2] - u.y
    local dist = math.sqrt(dx * dx + dy * dy)
    local step = u.speed * dt
    if dist <= step then
      u.x, u.y = goal[1], goal[2]
      u.target = u.target % #u.path + 1
    else
      u.x, u.y = u.x + dx / dist * step, u.y + dy / dist * step
      u.facing = facingOf(dx, dy)
    end
    u.clock = u.clock + dt
    local frame = math.floor(u.clock * WALK_FPS) % 8 + 1
    u.renderer.sprite = u.frames[u.facing][frame]
    u.renderer.sortingOrder = depthOrder(u.y)
    place(u.obj, u.x, u.y)
  end
end

return World
