-- The sample's game-server connection: logs in to the game server and lists the marches it announces.
-- Received messages arrive as the text of a Lua table constructor. The server's address is a setting of
-- the run (vantrel run --game-server HOST:PORT), read from AppConst; ./run passes its local server's.

local Net = {
  status = "offline",
  marches = {},
  host = "",
  port = 0,
}

-- The message text writes non-ASCII characters as \uXXXX (UTF-16 units). LuaJIT reads \u{XXXX}, so
-- each escape is rewritten, pairing surrogates; every other escape is kept as it is.
local function readable(text)
  local out, i, n = {}, 1, #text
  while i <= n do
    local c = text:sub(i, i)
    if c == "\\" then
      local e = text:sub(i + 1, i + 1)
      if e == "u" then
        local unit = tonumber(text:sub(i + 2, i + 5), 16) or 0xFFFD
        i = i + 6
        if unit >= 0xD800 and unit <= 0xDBFF and text:sub(i, i + 1) == "\\u" then
          local low = tonumber(text:sub(i + 2, i + 5), 16) or 0
          if low >= 0xDC00 and low <= 0xDFFF then
            unit = 0x10000 + (unit - 0xD800) * 0x400 + (low - 0xDC00)
            i = i + 6
          end
        end
        out[#out + 1] = string.format("\\u{%X}", unit)
      else
        out[#out + 1] = c .. e
        i = i + 2
      end
    else
      out[#out + 1] = c
      i = i + 1
    end
  end
  return table.concat(out)
end

function Net.Decode(text)
  -- A message with no text form (a byte array, XML) arrives as nil.
  if text == nil then return nil end
  local chunk = loadstring("return " .. readable(text), "=message")
  if not chunk then return nil end
  -- The chunk can only build a table; it still runs with no globals to reach.
  setfenv(chunk, {})
  local ok, value = pcall(chunk)
  if ok then return value end
  return nil
end

Network = Network or {}

function Network.ONRPC(text)
  local msg = Net.Decode(text)
  if type(msg) ~= "table" then return end
  local name = msg[1]
  if name == "doLogin" then
    local reply = msg[3] or {}
    Net.status = "logged in as " .. tostring(reply.uid) .. " - " .. tostring(reply.motd)
  elseif name == "worldEvent" then
    local m = msg[3] or {}
    if m.kind == "march" then
      table.insert(Net.marches, 1, string.format("march %d: (%d, %d) -> (%d, %d), %d s",
        m.marchId or 0, m.from.x, m.from.y, m.to.x, m.to.y, m.seconds or 0))
      if #Net.marches > 5 then table.remove(Net.marches) end
    end
  end
end

function Network.ONError(text)
  Net.status = text
end

function Network.OnSocketError()
  Net.status = "connection lost"
end

function Offline()
  Net.status = "offline (no game server on " .. Net.host .. ":" .. Net.port .. ")"
end

function Net.Connect()
  local nm = Vantrel.NetworkManager.inst
  if nm == nil then return end
  Net.host, Net.port = Vantrel.AppConst.SocketAddress, Vantrel.AppConst.SocketPort
  if Net.host == "" or Net.port == 0 then
    Net.status = "offline (no game server given: --game-server HOST:PORT)"
    return
  end
  Net.status = "connecting to " .. Net.host .. ":" .. Net.port
  nm:Connect(Net.host, Net.port, function()
    nm:Send({ "doLogin", "sample-player", { name = "Sample" }, 0 }, 0)
  end)
end

return Net
