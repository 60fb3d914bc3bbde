-- What the installed data brings beyond the package: the update server's patches replace this file
-- (samples/game/patches), so a patched game shows armies the package never had.
return {
  version = "1.0.0.0",
  armies = {},
}
