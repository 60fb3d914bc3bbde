-- What the host calls for the platform: the back key (Escape on the desktop) as SDKUtils.onEscape, and the
-- publisher SDK's answers as SDKUtils.ONSDKCallAndriod (a JSON text) and SDKUtils.OnReLogin. On the desktop the
-- SDK is the host's stand-in; it answers a frame after it is asked.

local cjson = require("cjson.safe")

SDKUtils = SDKUtils or {}

-- Asks the SDK to log in; the answer comes later to ONSDKCallAndriod.
function SDKUtils.Login()
  Vantrel.SDKUtil.inst:SDKCallAndriodNoParam("login")
end

function SDKUtils.DeviceId()
  local sdk = Vantrel.SDKUtil.inst
  if sdk.deviceid == "" then sdk.deviceid = sdk:SDKCallAndriodNoParam("getDeviceId") end
  return sdk.deviceid
end

function SDKUtils.ONSDKCallAndriod(result)
  local answer = cjson.decode(result)
  -- Only the event and its code are logged: an answer may carry a login token.
  if type(answer) == "table" then
    print("sdk: " .. tostring(answer.event) .. " answered " .. tostring(answer.code))
  else
    print("sdk: an answer that is not JSON (" .. #result .. " bytes)")
  end
end

function SDKUtils.OnReLogin()
  print("sdk: asked to log in again")
  SDKUtils.Login()
end

function SDKUtils.onEscape()
  local UI = require("UI")
  if not UI.CloseTop() then print("ui: escape with no panel open") end
end

return SDKUtils
