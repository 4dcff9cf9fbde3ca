-- Analytics records of what players do: logins, builds and upgrades (with what they spent) and rewards. The
-- platform's analytics class journals each record in the data folder and posts it to the collector
-- (the dev server's "/record/analytics"), so nothing is lost while the collector is away.
local cjson = require "cjson.safe"

local M = {}

local function sdk()
    return SDK and SDK.TavlinDataAnalytics and SDK.TavlinDataAnalytics.Instance or nil
end

local function record(method, trace, fields)
    local analytics = sdk()
    if analytics == nil then return end
    analytics[method](analytics, trace, cjson.encode(fields) or "{}", "{}")
end

function M.login(name, resumed)
    record("RoleModel", "login", { player = name, resumed = resumed and true or false })
end

-- A building put up or raised a level: the action, and the resources it took.
function M.build(kind, building, level, cost)
    record("ActionModel", kind, { building = building, level = level })
    if cost ~= nil then
        record("ResourceModel", "spend", { reason = kind, building = building, wood = cost.wood, stone = cost.stone, food = cost.food })
    end
end

-- Resources the player received for something (a rewarded ad): recorded as a purchase paid with `currency`.
function M.purchase(item, currency, reward)
    record("PurchaseModel", item, { currency = currency, wood = reward.wood or 0, stone = reward.stone or 0, food = reward.food or 0 })
end

return M
