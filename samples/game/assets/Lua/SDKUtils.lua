-- What the host calls on the platform's back key (Escape on the desktop) as the global SDKUtils.onEscape: close
-- the panel on top, else log.

SDKUtils = SDKUtils or {}

function SDKUtils.onEscape()
  local UI = require("UI")
  if not UI.CloseTop() then print("ui: escape with no panel open") end
end

return SDKUtils
