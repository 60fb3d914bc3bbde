-- The sample's sounds, through the host's sound manager: a looping tune, the buttons' click (every button
-- bound with the sound flag plays LuaUtil.BUTTON_COMMON) and a thud when an army is set down on the map.
-- The two switches live in the stored preferences, so they hold across runs.

local Sound = {
  THEME = "Res/Generated/Sounds/theme.wav",
  CLICK = "Res/Generated/Sounds/click.wav",
  DROP = "Res/Generated/Sounds/drop.wav",
  EFFECTS = 1,        -- the group loaded ahead of use
}

local MUSIC_KEY, EFFECTS_KEY = "Vantrel_BackSound", "Vantrel_SoundEffect"

function Sound.Start()
  local sm = Vantrel.LuaHelper.GetSoundManager()
  Sound.manager = sm
  sm:Add(SoundInfoBase.New(Sound.THEME, 0))
  sm:Add(SoundInfoBase.New(Sound.CLICK, Sound.EFFECTS))
  sm:Add(SoundInfoBase.New(Sound.DROP, Sound.EFFECTS))
  Vantrel.LuaUtil.BUTTON_COMMON = Sound.CLICK
  sm:LoadSoundByGroup(Sound.EFFECTS)
  print(string.format("sound: music %s, effects %s", Sound.State(Sound.MusicOn()), Sound.State(Sound.EffectsOn())))
  if sm:CanPlayBackSound() then sm:PlayBacksound(Sound.THEME) end
end

function Sound.State(on) return on and "on" or "off" end

function Sound.MusicOn() return Sound.manager:CanPlayBackSound() end

function Sound.EffectsOn() return Sound.manager:CanPlaySoundEffect() end

function Sound.SetMusic(on)
  Engine.PlayerPrefs.SetInt(MUSIC_KEY, on and 1 or 0)
  if on then Sound.manager:PlayBacksound(Sound.THEME) else Sound.manager:StopBack() end
  print("sound: music " .. Sound.State(on))
end

function Sound.SetEffects(on)
  Engine.PlayerPrefs.SetInt(EFFECTS_KEY, on and 1 or 0)
  print("sound: effects " .. Sound.State(on))
end

-- The settings slider goes from 0 to 100.
function Sound.SetMusicVolume(percent)
  Sound.manager:SetBGVolume(percent / 100)
end

function Sound.Drop()
  Sound.manager:PlaySoundEffect(Sound.DROP)
end

return Sound
