-- The peer of "./orrery bench startup": an empty LÖVE game that prints once its first frame is drawn, then quits.
function love.draw()
  print("love: first frame")
  io.stdout:flush()
  love.event.quit()
end
