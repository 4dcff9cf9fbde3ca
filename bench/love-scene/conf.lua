-- The peer of "./orrery bench scene": LÖVE 11.4 drawing the same counts as the engine's scene benchmark.
function love.conf(t)
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.title = "love scene bench"
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
