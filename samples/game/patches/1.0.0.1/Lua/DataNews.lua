-- Patch 1.0.0.1: a new army joins the list.
return {
  version = "1.0.0.1",
  armies = {
    { "Eleventh Legion", 2024, "icon_flag" },
  },
}
