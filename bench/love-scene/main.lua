-- Usage: love bench/love-scene SCALE SECONDS
-- Draws SCALE x (2000 sprites from one 64x64 atlas, 4 particle systems of 200 particles, 50 cubes of 24 vertices),
-- the same counts as the engine's scene benchmark, and prints "love: <ms per frame> ms, <draw calls> draw calls".
local scale, seconds = 1, 2
local sprites, systems, meshes = {}, {}, {}
local atlas, quads, frames, elapsed, warm = nil, {}, 0, 0, 0
local clock, moving, homes = 0, 0, {}
local ppu = 720 / 10.8

local function toScreen(x, y) return 640 + x * ppu, 360 - y * ppu end

function love.load(args)
  scale = tonumber(args[1]) or 1
  seconds = tonumber(args[2]) or 2
  love.math.setRandomSeed(7)
  local data = love.image.newImageData(64, 64)
  data:mapPixel(function(x, y) local c = (math.floor(x / 16) + math.floor(y / 16) * 4) / 16 return 0.3 + c * 0.7, 0.5, 0.9, 1 end)
  atlas = love.graphics.newImage(data)
  for i = 0, 15 do quads[i] = love.graphics.newQuad((i % 4) * 16, math.floor(i / 4) * 16, 16, 16, 64, 64) end
  for i = 1, 2000 * scale do
    local x, y = love.math.random() * 18 - 9, love.math.random() * 9.6 - 4.8
    sprites[i] = { quads[i % 16], toScreen(x, y) }
    homes[i] = sprites[i][2]
  end
  -- As the engine's 100 tweens per 1x: the first sprites move one unit right and back, 2 s each way, eased linearly.
  moving = 100 * scale

  local dot = love.image.newImageData(32, 32)
  dot:mapPixel(function(x, y) local d = math.min(1, math.sqrt((x - 15.5) ^ 2 + (y - 15.5) ^ 2) / 16) return 1, 1, 1, (1 - d) ^ 2 end)
  local dotImage = love.graphics.newImage(dot)
  for i = 1, 4 * scale do
    local ps = love.graphics.newParticleSystem(dotImage, 200)
    ps:setParticleLifetime(1000000)
    ps:setEmissionRate(0)
    ps:setSpeed(0.2 * ppu)
    ps:setSpread(math.pi * 2)
    ps:setEmissionArea("ellipse", 0.5 * ppu, 0.5 * ppu)
    ps:setSizes(0.4 * ppu / 32)
    ps:setColors(1, 0.7, 0.3, 0.8)
    ps:emit(200)
    local x, y = toScreen(-6 + (i % 4) * 4, -2 + math.floor(i / 4) % 4)
    systems[i] = { ps, x, y }
  end

  -- A cube seen face on: 24 vertices, 36 indices, as the engine's cube mesh.
  local vertices, map = {}, {}
  local h = 0.15 * ppu
  for f = 0, 5 do
    local b = #vertices
    local shade = 0.5 + f * 0.08
    vertices[b + 1] = { -h, -h, 0, 0, shade, 0.8, 0.4, 1 }
    vertices[b + 2] = { h, -h, 1, 0, shade, 0.8, 0.4, 1 }
    vertices[b + 3] = { h, h, 1, 1, shade, 0.8, 0.4, 1 }
    vertices[b + 4] = { -h, h, 0, 1, shade, 0.8, 0.4, 1 }
    for _, k in ipairs({ 1, 2, 3, 1, 3, 4 }) do map[#map + 1] = b + k end
  end
  for i = 1, 50 * scale do
    local mesh = love.graphics.newMesh(vertices, "triangles", "static")
    mesh:setVertexMap(map)
    local x, y = toScreen(love.math.random() * 16 - 8, love.math.random() * 8 - 4)
    meshes[i] = { mesh, x, y }
  end
end

function love.update(dt)
  for i = 1, #systems do systems[i][1]:update(dt) end
  clock = clock + dt
  local t = (clock % 4) / 2
  if t > 1 then t = 2 - t end
  for i = 1, moving do sprites[i][2] = homes[i] + t * ppu end
end

function love.draw()
  love.graphics.clear(0.05, 0.05, 0.1, 1)
  local sx = 0.16 * ppu / 16
  for i = 1, #sprites do
    local s = sprites[i]
    love.graphics.draw(atlas, s[1], s[2], s[3], 0, sx, sx, 8, 8)
  end
  for i = 1, #systems do
    local s = systems[i]
    love.graphics.draw(s[1], s[2], s[3])
  end
  for i = 1, #meshes do
    local m = meshes[i]
    love.graphics.draw(m[1], m[2], m[3])
  end
end

function love.run()
  love.load(love.arg.parseGameArguments(arg), arg)
  return function()
    love.event.pump()
    for name in love.event.poll() do
      if name == "quit" then return 0 end
    end
    local start = love.timer.getTime()
    love.update(1 / 60)
    love.graphics.origin()
    love.draw()
    local stats = love.graphics.getStats()
    love.graphics.present()
    local took = love.timer.getTime() - start
    if warm < 10 then
      warm = warm + 1
    else
      frames = frames + 1
      elapsed = elapsed + took
    end
    if elapsed >= seconds then
      io.write(string.format("love: %.3f ms, %d draw calls\n", elapsed / frames * 1000, stats.drawcalls))
      io.flush()
      return 0
    end
  end
end
