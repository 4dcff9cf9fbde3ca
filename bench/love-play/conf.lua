-- The peer of "./orrery bench play": LÖVE 11.4 drawing a screen like the sample's island, paced at 60 frames per
-- second as the player is, without multisampling (the player's default under a software renderer).
function love.conf(t)
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.msaa = 0
  t.window.title = "love play bench"
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
