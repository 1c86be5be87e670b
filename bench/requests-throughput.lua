-- wrk script: POSTs "getNearbyRequests" for the golfer in the environment, each time for three random regions
-- among the first TANDREL_REGIONS (a golfer's primary region and two further ones).
local token = os.getenv("TANDREL_TOKEN")
local uid = os.getenv("TANDREL_UID")
local regions = tonumber(os.getenv("TANDREL_REGIONS") or "2000")
local rows = 0
local answers = 0

function setup(thread)
  thread:set("id", math.random(1, 1000000))
end

function init(args)
  math.randomseed(id)
end

function request()
  local body = string.format('{"type":"golferRequests","category":"getNearbyRequests","golferId":%s,"locations":[%d,%d,%d]}',
    uid, math.random(1, regions), math.random(1, regions), math.random(1, regions))
  return wrk.format("POST", nil, {
    ["Content-Type"] = "application/json; charset=utf-8",
    ["Accept"] = "application/json",
    ["Authorization"] = "Bearer " .. token,
  }, body)
end

function response(status, headers, body)
  if status ~= 200 then
    io.stderr:write("unexpected status " .. status .. "\n")
  end
end
