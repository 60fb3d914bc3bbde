-- The fault suite's game: measures its own frames and counts what reaches it; the case's part follows.
-- P (the case's parameters) is set above this text.
R = { frames = 0, worst = 0, cpu = 0, delivered = 0, sent = 0, offline = 0, socketerror = 0, onerror = 0,
  inorder = 1, next = 0, connected = 0, ended = 0, chars = 0, nils = 0, ids = 0, callbacks = 0, loaded = 0 }
Case = {}
Network, MultiNetWork = {}, {}
function Offline() R.offline = R.offline + 1 end
function Network.OnSocketError() R.socketerror = R.socketerror + 1 end
function Network.ONError(text) R.onerror = R.onerror + 1 end
function Network.ONRPC(text) Case.receive(text) end
function MultiNetWork.ONRPC(id, text) Case.receive(text, id) end
function Init() VersionManager.CheckVerionUpdate() end

local T = Engine.Time
local started, last, lastCpu, quitting

-- The result is printed P.tail seconds after the case is over, so that the frames right after (a texture
-- upload, a queue draining) are measured too.
local doneAt
function Case.finish(why)
  if doneAt then return end
  doneAt = T.realtimeSinceStartup
  R.why = why
  print("faults: done " .. why)
end

local function report()
  quitting = true
  local parts = {}
  for k, v in pairs(R) do
    if type(v) == "number" and v ~= math.floor(v) then v = string.format("%.1f", v) end
    parts[#parts + 1] = k .. "=" .. tostring(v)
  end
  table.sort(parts)
  print("faults: result " .. table.concat(parts, " "))
  Engine.Application.Quit()
end

local nm = Vantrel.NetworkManager.inst
function Case.connect()
  nm:Connect(Vantrel.AppConst.SocketAddress, Vantrel.AppConst.SocketPort, function() R.connected = 1 end)
end

-- Counts what arrives; a connection the host keeps open is poked every half second, so that a close shows
-- as "Offline" where nothing else tells the scripts.
function Case.count(text)
  R.delivered = R.delivered + 1
  if text then R.chars = R.chars + #text else R.nils = R.nils + 1 end
end
function Case.poke(t)
  if R.connected == 1 and R.frames % 30 == 0 then
    nm:Send({ "ping" }, 0)
    R.sent = R.sent + 1
  end
  if t > P.seconds then Case.finish("done") end
end

Case.start, Case.receive, Case.frame = Case.connect, Case.count, Case.poke

function Main()
  started = T.realtimeSinceStartup
  Case.start()
  R.startms = (T.realtimeSinceStartup - started) * 1000
  UpdateBeat:Add(function()
    if quitting then return end
    local now, cpu = T.realtimeSinceStartup, os.clock()
    R.frames = R.frames + 1
    -- Frame times from the first beat on (before it lies the rest of start-up).
    if last then
      R.worst = math.max(R.worst, (now - last) * 1000)
      R.cpu = math.max(R.cpu, (cpu - lastCpu) * 1000)
    end
    last, lastCpu = now, cpu
    print("faults: hb " .. R.frames .. " " .. string.format("%.4f %.4f", now, cpu))
    local t = now - started
    if doneAt then
      if now - doneAt >= (P.tail or 1) then report() end
      return
    end
    Case.frame(t)
    if t > P.budget then Case.finish("budget") end
  end)
end

---- no-reader: a message of P.size bytes, P.perFrame times every frame, to a peer that never reads.
if P.mode == "no-reader" then
  local blob = string.rep("x", P.size)
  function Case.frame(t)
    if R.connected == 1 then
      for _ = 1, P.perFrame do
        nm:Send({ "blob", R.sent, blob }, 0)
        R.sent = R.sent + 1
      end
    end
    if t > P.seconds then Case.finish("done") end
  end
end

---- flood: tiny frames until the peer says stop, a quiet spell, then end.
if P.mode == "flood" then
  function Case.receive(text)
    if text == '{"p"}' then
      R.delivered = R.delivered + 1
    elseif text == '{"stop"}' then
      R.atstop = R.delivered
    elseif text == '{"end"}' then
      R.ended = 1
      Case.finish("end")
    end
  end
  function Case.frame(t) end
end

---- healthy: P.expected messages {"m", i}, i counting from 0; all must come, in order.
if P.mode == "healthy" then
  function Case.receive(text)
    local i = tonumber(string.sub(text, 7, -2))
    if i ~= R.next then R.inorder = 0 end
    R.next = (i or R.next) + 1
    R.delivered = R.delivered + 1
    if R.delivered == P.expected then Case.finish("all") end
  end
  function Case.frame(t) end
end

---- robots: P.robots load-test robots to the peer, which sends each of them bursts.
if P.mode == "robots" then
  local seen = {}
  function Case.start()
    local list = {}
    for i = 1, P.robots do
      list[i] = { id = "r" .. i, ip = Vantrel.AppConst.SocketAddress, port = Vantrel.AppConst.SocketPort }
    end
    Vantrel.MultiNetworkManager.inst:Connectlist(list, P.intval)
  end
  function Case.receive(text, id)
    if id and not seen[id] then
      seen[id] = true
      R.ids = R.ids + 1
    end
    R.delivered = R.delivered + 1
    if R.delivered == P.expected then Case.finish("all") end
  end
  function Case.frame(t) end
end

---- assets: P.assets asked for at once from their bundles, asynchronously.
if P.mode == "assets" then
  function Case.start()
    local rm = Vantrel.LuaHelper.GetResManager()
    local kind = P.kind == "texture" and typeof(Engine.Texture2D) or typeof(Engine.TextAsset)
    for i = 1, #P.assets, 2 do
      rm:LoadAssetAsync(P.assets[i], P.assets[i + 1], kind, function(a)
        R.callbacks = R.callbacks + 1
        if a ~= nil then R.loaded = R.loaded + 1 end
        if R.callbacks * 2 == #P.assets then Case.finish("all") end
      end)
    end
  end
  function Case.frame(t) end
end

---- bundle: one bundle and everything it needs.
if P.mode == "bundle" then
  function Case.start()
    Vantrel.LuaHelper.GetResManager():LoadBundleAsync(P.bundle, function(b)
      R.callbacks = R.callbacks + 1
      if b ~= nil then R.loaded = R.loaded + 1 end
      Case.finish("loaded")
    end)
  end
  function Case.frame(t) end
end
