-- Usage: love bench/love-ui SCALE SECONDS FONT MSAA
-- The engine UI benchmark's screen: SCALE x 1000 images 24x22 from one atlas of eight 16x16 tiles, SCALE x 200 texts
-- "Item N" of the same font at 14 px, at the same places; every frame 100 x SCALE images change colour and
-- 20 x SCALE texts change content, as in the engine's run. Retained like the engine's UI: one sprite batch for the
-- images (changed entries rewritten) and one text object per text (changed ones set again).
-- Prints "love: <ms per frame> ms, <draw calls> draw calls".
local scale, seconds = 1, 2
local batch, quads, texts, images = nil, {}, {}, {}
local frames, elapsed, warm, frame = 0, 0, 0, 0
local H = 720

-- A failure prints and quits instead of showing LÖVE's error screen, which would wait for a key forever.
function love.errorhandler(message)
  print("love: failed: " .. tostring(message))
  io.stdout:flush()
  return nil
end

function love.load(args)
  scale = tonumber(args[1]) or 1
  seconds = tonumber(args[2]) or 2
  local fontPath = args[3]
  local data = love.image.newImageData(16 * 8, 16)
  data:mapPixel(function(x, y)
    local shade = 16 + math.floor(x / 16)
    return shade * 8 / 255, 120 / 255, 200 / 255, 1
  end)
  local atlas = love.graphics.newImage(data)
  atlas:setFilter("linear", "linear")
  for i = 0, 7 do quads[i] = love.graphics.newQuad(i * 16, 0, 16, 16, 128, 16) end
  batch = love.graphics.newSpriteBatch(atlas, 1000 * scale, "dynamic")
  for i = 0, 1000 * scale - 1 do
    local k = i % 1000
    -- Same placement as the engine: centre (16 + k % 40 * 31, 14 + k // 40 * 28) from the bottom left, size 24x22.
    local cx, cy = 16 + (k % 40) * 31, 14 + math.floor(k / 40) * 28
    local x, y = cx - 12, H - cy - 11
    images[i] = { x = x, y = y, q = quads[i % 8] }
    batch:setColor(1, 1, 1, 1)
    images[i].id = batch:add(images[i].q, x, y, 0, 24 / 16, 22 / 16)
  end

  -- The font lives outside the game folder, where LÖVE's file system cannot reach: read it with plain io.
  local font = love.graphics.newFont(14)
  local file = fontPath and io.open(fontPath, "rb")
  if file then
    local bytes = file:read("*a")
    file:close()
    font = love.graphics.newFont(love.filesystem.newFileData(bytes, "font.ttf"), 14)
  end
  for i = 0, 200 * scale - 1 do
    local k = i % 200
    local cx, cy = 70 + (k % 10) * 126, 20 + math.floor(k / 10) * 35
    local t = love.graphics.newText(font, "Item " .. i)
    texts[i] = { t = t, x = cx - 60, y = H - cy - 10 }
  end
  love.graphics.setBackgroundColor(0.19, 0.3, 0.47, 1)
end

function love.update(dt)
  frame = frame + 1
  local n = 1000 * scale
  for i = 0, 100 * scale - 1 do
    local index = (frame * 100 * scale + i) % n
    local image = images[index]
    batch:setColor(0.5 + 0.5 * ((frame + i) % 2), 0.8, 1, 1)
    batch:set(image.id, image.q, image.x, image.y, 0, 24 / 16, 22 / 16)
  end
  batch:setColor(1, 1, 1, 1)
  local m = 200 * scale
  for i = 0, 20 * scale - 1 do
    texts[(frame * 20 * scale + i) % m].t:set("Item " .. ((frame + i) % 1000))
  end
end

function love.draw()
  love.graphics.setColor(1, 1, 1, 1)
  love.graphics.draw(batch)
  love.graphics.setColor(0, 0, 0, 1)
  for i = 0, 200 * scale - 1 do
    local t = texts[i]
    love.graphics.draw(t.t, t.x, t.y)
  end
  local stats = love.graphics.getStats()
  local now = love.timer.getTime()
  if warm < 5 then
    warm = warm + 1
    elapsed = now
    return
  end
  frames = frames + 1
  if now - elapsed >= seconds then
    print(string.format("love: %.3f ms, %d draw calls", (now - elapsed) * 1000 / frames, stats.drawcalls))
    io.stdout:flush()
    love.event.quit()
  end
end
