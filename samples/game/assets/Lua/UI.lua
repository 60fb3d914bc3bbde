-- The sample's interface: templates from the resource service (UI_Main, UI_ArmyItem, UI_Settings), wired here.
-- Each button logs one line a click ("ui: NAME clicked"), so recorded input runs can count them.

local UI = {
  ready = false,
  counters = {},      -- resource name -> { value = n, text = Text, tween = TweenNumber }
  items = {},         -- army list items, top first
  openPanel = nil,    -- the panel Escape closes
}

local ARMIES = {
  { "ArmyName_1", 1200, "icon_shield" }, { "ArmyName_2", 950, "icon_sword" }, { "ArmyName_3", 780, "icon_flag" },
  { "ArmyName_4", 640, "icon_shield" }, { "ArmyName_5", 520, "icon_sword" }, { "ArmyName_6", 480, "icon_flag" },
  { "ArmyName_7", 300, "icon_shield" }, { "ArmyName_8", 260, "icon_sword" }, { "ArmyName_9", 150, "icon_flag" },
  { "ArmyName_10", 90, "icon_shield" },
}

local function find(root, path)
  local t = root.transform:Find(path)
  if t == nil then error("interface: no " .. path .. " under " .. root.name) end
  return t
end

local function comp(root, path, kind)
  return find(root, path):GetComponent(typeof(kind))
end

-- Buttons are bound through the view's LuaBehaviour, with the press effect and the click sound; one function
-- serves them all, so every click logs the same way.
local function onClick(go, tab)
  print("ui: " .. tab.name .. " clicked")
  tab.func()
end

local function bind(go, name, func)
  UI.view:AddClick(go, onClick, { name = name, func = func }, true, true)
end

-- The texts a language switch must change, for the log and the tests.
function UI.LabelTexts()
  local out = {}
  for _, path in ipairs({ "TopBar/Title", "TopBar/Gold/Label", "TopBar/Wood/Label", "TopBar/Food/Label",
                          "TopBar/Power/Label", "ArmiesButton/Label", "SettingsButton/Label", "LanguageButton/Label" }) do
    out[#out + 1] = comp(UI.main, path, Engine.Text).text
  end
  for _, item in ipairs(UI.items) do out[#out + 1] = item.name.text end
  if UI.settings ~= nil then
    for _, path in ipairs({ "Title", "MusicVolumeLabel", "CommanderNameLabel", "LanguageSwitchLabel",
                            "LanguageToggle/Label", "CloseButton/Label", "CommanderName/Placeholder",
                            "CopyIdButton/Label" }) do
      out[#out + 1] = comp(UI.settings, path, Engine.Text).text
    end
  end
  return out
end

function UI.SwitchLanguage()
  local next = Localization.language == "English" and "Simplified Chinese" or "English"
  Localization.language = next
  -- Army names are composed texts (name and troops), so they are set again by hand.
  for _, item in ipairs(UI.items) do UI.FillItem(item) end
  print("ui: language " .. next .. ": " .. table.concat(UI.LabelTexts(), " | "))
end

-- Counters count up to their new value rather than jumping.
function UI.SetCounter(name, value)
  local c = UI.counters[name]
  if c == nil or c.value == value then return end
  c.tween:Play(0.6, c.value, value)
  c.value = value
end

function UI.FillItem(item)
  item.name.text = Localization.Get(item.army[1])
  item.troops.text = Localization.Get("ArmyTroops") .. " " .. item.army[2]
end

local function buildList(template)
  -- Armies the installed data adds (the sample's patches do).
  local news = require("DataNews")
  print("ui: data " .. news.version .. " brings " .. #news.armies .. " more armies")
  local armies = { unpack(ARMIES) }
  for _, army in ipairs(news.armies) do armies[#armies + 1] = army end
  local content = comp(UI.main, "ArmyPanel/Scroll/Content", Engine.RectTransform)
  for i, army in ipairs(armies) do
    local go = template:Instantiate(content)
    go.name = "Army" .. i
    local item = {
      go = go, army = army, index = i,
      rect = go:GetComponent(typeof(Engine.RectTransform)),
      image = go:GetComponent(typeof(Engine.Image)),
      name = comp(go, "Name", Engine.Text),
      troops = comp(go, "Troops", Engine.Text),
      drag = go:GetComponent(typeof(UIDrag)),
    }
    comp(go, "Icon", Engine.Image).sprite = UI.sprites[army[3]]
    UI.FillItem(item)
    -- Held for its drag time it comes loose; a copy is carried over the whole interface.
    local drag = item.drag
    drag:SetDragParent(UI.main.transform)
    drag:AddStartCellDrag(function() UI.m_StartCellDrag(item) end)
    drag:AddEndCellDrag(function(pos) UI.m_EndCellDrag(item, pos) end)
    UI.items[#UI.items + 1] = item
  end
  UI.scroll = comp(UI.main, "ArmyPanel/Scroll", UIScrollRect)
  -- A drag that starts as a scroll stays one: the items it began on are not picked up by it.
  UI.scroll:AddListener(3, function()
    for _, item in ipairs(UI.items) do item.drag:clear() end
    print("ui: list drag began")
  end)
  UI.scroll:AddListener(4, function(go)
    print(string.format("ui: list drag ended at %.3f", UI.scroll.verticalNormalizedPosition))
  end)
end

local function buildSettings(template)
  local go = template:Instantiate(UI.main.transform)
  go.name = "Settings"
  go:SetActive(false)
  UI.settings = go
  local value = comp(go, "VolumeValue", Engine.Text)
  local slider = comp(go, "Volume", Engine.Slider)
  value.text = tostring(math.floor(slider.value))
  slider.onValueChanged:AddListener(function(v)
    value.text = tostring(math.floor(v))
  end)
  UI.volume = slider
  UI.commander = comp(go, "CommanderName", Engine.InputField)
  local field = comp(go, "CommanderName", Engine.InputField)
  field.onEndEdit:AddListener(function(text)
    print("ui: commander name " .. text)
  end)
  bind(find(go, "LanguageToggle").sceneObject, "LanguageToggle", UI.SwitchLanguage)
  bind(find(go, "CloseButton").sceneObject, "Close", function() UI.Close(go) end)
  -- The button's UIClipBoard copies the shown id itself; the binding adds the click's sound and log line.
  comp(go, "DeviceId", Engine.Text).text = SDKUtils.DeviceId()
  bind(find(go, "CopyIdButton").sceneObject, "CopyId", function() end)
end

function UI.Open(panel)
  if UI.openPanel ~= nil and UI.openPanel ~= panel then UI.openPanel:SetActive(false) end
  panel:SetActive(true)
  panel.transform:SetAsLastSibling()
  UI.openPanel = panel
end

function UI.Close(panel)
  panel:SetActive(false)
  if UI.openPanel == panel then UI.openPanel = nil end
end

function UI.Toggle(panel)
  if panel.activeSelf then UI.Close(panel) else UI.Open(panel) end
end

-- Escape closes the panel on top, if any; says whether it did.
function UI.CloseTop()
  if UI.openPanel == nil then return false end
  print("ui: closed " .. UI.openPanel.name)
  UI.Close(UI.openPanel)
  return true
end

local function build(templates)
  UI.main = templates.UI_Main:Instantiate()
  UI.main.name = "UI_Main"
  UI.view = UI.main:GetComponent(typeof(Vantrel.LuaBehaviour))
  for _, name in ipairs({ "Gold", "Wood", "Food", "Power" }) do
    local value = find(UI.main, "TopBar/" .. name .. "/Value")
    UI.counters[name] = { value = 0, tween = value:GetComponent(typeof(TweenNumber)) }
  end
  UI.armies = find(UI.main, "ArmyPanel").sceneObject
  buildList(templates.UI_ArmyItem)
  buildSettings(templates.UI_Settings)
  UI.marker = find(UI.main, "MapMarker").sceneObject
  UI.status = comp(UI.main, "Status", Engine.Text)
  UI.markerLabel = comp(UI.main, "MapMarker/Label", Engine.Text)
  bind(find(UI.main, "ArmiesButton").sceneObject, "Armies", function() UI.Toggle(UI.armies) end)
  bind(find(UI.main, "SettingsButton").sceneObject, "Settings", function() UI.Toggle(UI.settings) end)
  bind(find(UI.main, "LanguageButton").sceneObject, "Language", UI.SwitchLanguage)
  UI.ready = true
  print(string.format("ui: ready at frame %d: %d armies", Engine.Time.frameCount, #UI.items))
end

function UI.Load()
  local rm = Vantrel.LuaHelper.GetResManager()
  local templates, pending = {}, 0
  UI.sprites = {}
  local function arrived()
    pending = pending - 1
    if pending > 0 then return end
    for _, name in ipairs({ "UI_Main", "UI_ArmyItem", "UI_Settings" }) do
      if templates[name] == nil then
        print("ui: template " .. name .. " did not load")
        return
      end
    end
    build(templates)
  end
  for _, name in ipairs({ "UI_Main", "UI_ArmyItem", "UI_Settings" }) do
    pending = pending + 1
    rm:LoadPrefabAsync(name, name, function(t)
      templates[name] = t
      arrived()
    end)
  end
  for _, name in ipairs({ "icon_shield", "icon_sword", "icon_flag" }) do
    pending = pending + 1
    rm:LoadSprite("Interface", name, function(sprite)
      UI.sprites[name] = sprite
      arrived()
    end)
  end
end

-- ---- an army item held until it comes loose, then carried out of the list ----

function UI.m_StartCellDrag(item)
  UI.dragged = item
  print("ui: m_StartCellDrag " .. item.go.name .. " (" .. item.name.text .. ")")
end

function UI.m_EndCellDrag(item, pos)
  UI.dragged = nil
  -- Picking it up sent it to the end of the list; it goes back to its place.
  item.go.transform:SetSiblingIndex(item.index - 1)
  -- Where it was let go, in screen pixels (the interface's canvas draws in them).
  local over = Engine.RectTransformUtility.RectangleContainsScreenPoint(UI.scroll.viewRect, Vector2.New(pos.x, pos.y))
  print("ui: m_EndCellDrag " .. item.go.name .. (over and " back in the list" or " dropped on the map"))
end

-- The game server's state and its latest news, in the bottom left corner.
function UI.SetStatus(lines)
  if UI.status ~= nil then UI.status.text = table.concat(lines, "\n") end
end

function UI.ShowMarker(pos, text)
  UI.marker:SetActive(true)
  UI.MoveMarker(pos)
  UI.markerLabel.text = text
end

-- The canvas draws in screen pixels, so a screen position is where the marker's point goes.
function UI.MoveMarker(pos)
  UI.marker.transform.position = Vector3.New(pos.x, pos.y, 0)
end

return UI
