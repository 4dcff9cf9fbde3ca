-- The peer of "./orrery bench ui": LÖVE 11.4 drawing the same screen as the engine's UI benchmark.
-- The fourth argument is the MSAA sample count (0 unless the benchmark runs with --msaa), as the window's.
function love.conf(t)
  local msaa = tonumber(arg and arg[#arg] or "0") or 0
  t.window.width = 1280
  t.window.height = 720
  t.window.vsync = 0
  t.window.msaa = msaa
  t.window.title = "love ui bench"
  t.modules.audio = false
  t.modules.sound = false
  t.modules.joystick = false
  t.modules.physics = false
end
