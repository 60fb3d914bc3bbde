-- What the sample shows: beat-driven motion, a script timer and a frame routine, drawn with the
-- engine's debug drawing (pixels, origin at the bottom left), over the world of generated art.

local Net = require("Net")
local World = require("World")

local Sample = {
  ticks = 0,
  x = 80,
  y = 120,
  vx = 180,
  vy = 140,
  label = "waiting for the first timer tick",
}

local white = Color.New(1, 1, 1, 1)
local gold = Color.New(1, 0.78, 0.25, 1)
local teal = Color.New(0.2, 0.8, 0.75, 1)

function Sample.Start()
  UpdateBeat:Add(Sample.Update, Sample)
  World.Load()
  Net.Connect()
  local timers = Vantrel.LuaHelper.GetTimerManager()
  timers:SetInterval(function()
    Sample.ticks = Sample.ticks + 1
    Sample.label = "timer ticks: " .. Sample.ticks
  end, 1, 0, "sample clock")
  StartCoroutine(function()
    while true do
      WaitForSeconds(0.5)
      Sample.blink = not Sample.blink
    end
  end)
end

function Sample:Update()
  local dt = Time.deltaTime
  local w, h = Engine.Screen.width, Engine.Screen.height
  self.x = self.x + self.vx * dt
  self.y = self.y + self.vy * dt
  if self.x < 20 or self.x > w - 20 then self.vx = -self.vx end
  if self.y < 20 or self.y > h - 60 then self.vy = -self.vy end

  World.Update(dt)

  local draw = Engine.DebugDraw
  -- Resource counts beside the interface icons (they grow with the timer).
  for i, icon in ipairs(World.icons) do
    draw.Text(tostring((self.ticks + 1) * (10 * i + 5)), icon.x + 20, h - 44, 20, white)
  end
  draw.Text("Vantrel sample game", 24, h - 56, 28, white)
  draw.Text(self.label, 24, h - 90, 20, gold)
  draw.Text(string.format("frame %d   game time %.1f s", Engine.Time.frameCount, Engine.Time.time), 24, h - 116, 20, white)
  draw.Circle(self.x, self.y, 18, teal)
  draw.Text("server: " .. Net.status, 24, 60 + 22 * #Net.marches, 18, teal)
  for i, line in ipairs(Net.marches) do
    draw.Text(line, 24, 60 + 22 * (#Net.marches - i), 18, white)
  end
  if self.blink then draw.Rect(w - 60, h - 60, 36, 36, gold) end
end

return Sample
