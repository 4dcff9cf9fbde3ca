-- Usage: love bench/love-play FONT
-- A screen like the sample's island screen, drawn as LÖVE draws a retained UI: the 1280x720 island picture, nine
-- 160x160 plots (eight empty, one building with its level badge), the drifting 256x128 cloud (three quarters opaque,
-- moved every frame on the island's path: it starts off the left edge at 12 pixels a second), the top bar's shade
-- and its five panels with icons, three buttons, the build panel (frame, ribbon, title, hint), the chat panel (frame,
-- title, one line, input field, emoji and send buttons) and the photo and chapter buttons: 40 images and 15 texts.
-- Every 0.25 s the three resource amounts are written again with what they have grown to at 10 a minute, as the
-- island's counters are. Textures are made in memory with the same sizes as the game's art.
-- Paced at 60 frames per second. Prints once a second
-- "frame-stats: frames=N cpu-ms=X working-set=B gc-heap=B", the same fields as the player's --frame-stats.
local W, H = 1280, 720
local images, texts = {}, {}
local amounts = {}
local cloud, cloudX = nil, 0
local frames, counterClock, statsClock, shownClock = 0, 0, 0, 0
local wood, stone, food = 200, 150, 100

function love.errorhandler(message)
  print("love: failed: " .. tostring(message))
  io.stdout:flush()
  return nil
end

local function texture(w, h, r, g, b, a)
  local data = love.image.newImageData(w, h)
  data:mapPixel(function(x, y)
    local edge = (x < 2 or y < 2 or x >= w - 2 or y >= h - 2) and 0.6 or 1
    return r * edge, g * edge, b * edge, a or 1
  end)
  local image = love.graphics.newImage(data)
  image:setFilter("linear", "linear")
  return image
end

local function image(tex, x, y, w, h)
  local t = { tex = tex, x = x, y = y, sx = w / tex:getWidth(), sy = h / tex:getHeight() }
  images[#images + 1] = t
  return t
end

local function text(font, content, x, y)
  local t = { t = love.graphics.newText(font, content), x = x, y = y }
  texts[#texts + 1] = t
  return t
end

local function workingSet()
  local file = io.open("/proc/self/status", "r")
  if not file then return 0 end
  local status = file:read("*a")
  file:close()
  return (tonumber(status:match("VmRSS:%s*(%d+)")) or 0) * 1024
end

function love.load(args)
  local fontPath = args[1]
  local small, large = love.graphics.newFont(11), love.graphics.newFont(18)
  local file = fontPath and io.open(fontPath, "rb")
  if file then
    local bytes = file:read("*a")
    file:close()
    small = love.graphics.newFont(love.filesystem.newFileData(bytes, "font.ttf"), 11)
    large = love.graphics.newFont(love.filesystem.newFileData(bytes, "font.ttf"), 18)
  end

  local island = texture(1280, 720, 0.2, 0.5, 0.8)
  local plot = texture(160, 160, 0.6, 0.5, 0.3)
  local building = texture(160, 160, 0.8, 0.3, 0.2)
  local badge = texture(32, 32, 0.9, 0.7, 0.2)
  local panel = texture(64, 64, 0.15, 0.25, 0.4)
  local icon = texture(48, 48, 0.7, 0.6, 0.4)
  local button = texture(56, 48, 0.3, 0.5, 0.9)
  local frame = texture(128, 128, 0.95, 0.9, 0.8)
  local ribbon = texture(300, 48, 0.8, 0.2, 0.2)
  cloud = texture(256, 128, 1, 1, 1, 0.75)
  local shade = texture(64, 64, 0.05, 0.1, 0.2, 0.5)

  image(island, 0, 0, W, H)
  local slots = { {450, 260}, {300, 310}, {600, 310}, {225, 435}, {450, 410}, {675, 435}, {305, 555}, {450, 590}, {595, 555} }
  for i, s in ipairs(slots) do
    image(i == 5 and building or plot, s[1] - 80, s[2] - 80, 160, 160)
  end
  image(badge, 482, 402, 32, 32)
  text(large, "1", 492, 406)
  images[#images + 1] = { tex = cloud, x = 0, y = 86, sx = 1, sy = 1, cloud = true }

  image(shade, 0, 0, W, 66)
  for i = 0, 3 do
    image(panel, 16 + i * 206, 12, 192, 42)
    image(icon, 22 + i * 206, 16, 36, 34)
  end
  for i = 0, 2 do
    amounts[i + 1] = text(large, tostring(200 - i * 50), 64 + i * 206, 16)
    text(small, "+10 / min", 64 + i * 206, 38)
  end
  text(large, "Max 2000", 680, 24)
  image(button, 836, 12, 54, 46)
  image(icon, 845, 18, 36, 34)
  image(panel, 902, 12, 226, 42)
  image(icon, 908, 16, 30, 34)
  text(large, "bench", 948, 24)
  image(button, 1146, 10, 56, 48)
  image(icon, 1156, 16, 36, 34)
  image(button, 1210, 10, 56, 48)
  image(icon, 1220, 16, 36, 34)

  image(frame, 906, 82, 358, 380)
  image(ribbon, 942, 58, 286, 44)
  text(large, "Choose what to build", 984, 68)
  text(small, "Tap a plot on the island", 1016, 120)
  image(panel, 904, 486, 360, 218)
  text(large, "Chat", 918, 494)
  text(small, "bench landed on the island", 916, 522)
  image(frame, 912, 656, 230, 38)
  text(small, "Say something...", 924, 668)
  image(button, 1152, 656, 40, 38)
  image(icon, 1157, 660, 30, 30)
  image(button, 1198, 656, 56, 38)
  image(icon, 1210, 660, 30, 30)
  image(button, 16, 658, 54, 46)
  image(icon, 25, 664, 36, 34)
  image(button, 82, 658, 166, 46)
  text(large, "Misty Isle", 126, 668)
  love.graphics.setBackgroundColor(0.1, 0.3, 0.5, 1)
end

function love.update(dt)
  cloudX = cloudX + dt * 12
  if cloudX > 1500 then cloudX = -300 end
  shownClock = shownClock + dt
  counterClock = counterClock + dt
  if counterClock >= 0.25 then
    counterClock = counterClock - 0.25
    local grown = math.floor(shownClock * 10 / 60)
    amounts[1].t:set(tostring(wood + grown))
    amounts[2].t:set(tostring(stone + grown))
    amounts[3].t:set(tostring(food + grown))
  end
end

function love.draw()
  love.graphics.setColor(1, 1, 1, 1)
  for _, i in ipairs(images) do
    love.graphics.draw(i.tex, i.cloud and (cloudX - 716) or i.x, i.y, 0, i.sx, i.sy)
  end
  love.graphics.setColor(1, 1, 1, 1)
  for _, t in ipairs(texts) do
    love.graphics.draw(t.t, t.x, t.y)
  end
end

-- LÖVE's own loop, paced at 60 frames per second as the player's.
function love.run()
  love.load(love.arg.parseGameArguments(arg))
  love.timer.step()
  local step = 1 / 60
  local next = love.timer.getTime()
  return function()
    love.event.pump()
    for name, a, b, c, d, e, f in love.event.poll() do
      if name == "quit" then return a or 0 end
      love.handlers[name](a, b, c, d, e, f)
    end
    love.update(love.timer.step())
    love.graphics.origin()
    love.graphics.clear(love.graphics.getBackgroundColor())
    love.draw()
    local calls = love.graphics.getStats().drawcalls
    love.graphics.present()
    frames = frames + 1
    local now = love.timer.getTime()
    if now - statsClock >= 1 then
      statsClock = now
      print(string.format("frame-stats: frames=%d cpu-ms=%.1f working-set=%d gc-heap=%d allocated=0 draw-calls=%d",
        frames, os.clock() * 1000, workingSet(), math.floor(collectgarbage("count") * 1024), calls))
      io.stdout:flush()
    end
    next = next + step
    if next > now then love.timer.sleep(next - now) else next = now end
  end
end
