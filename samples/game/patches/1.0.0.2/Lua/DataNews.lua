-- Patch 1.0.0.2: a second new army, and the first one grew.
return {
  version = "1.0.0.2",
  armies = {
    { "Eleventh Legion", 2600, "icon_flag" },
    { "Twelfth Legion", 1800, "icon_sword" },
  },
}
