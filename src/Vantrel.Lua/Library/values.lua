-- Engine-module names of the script-side value types and helpers.
local core = ...

local Engine = rawget(_G, "Engine")
Engine.Vector2, Engine.Vector3, Engine.Vector4 = Vector2, Vector3, Vector4
Engine.Quaternion, Engine.Color, Engine.Rect = Quaternion, Color, Rect
Engine.Mathf = Mathf
