-- wrk script of bench/load.sh: the app's mix of operations, each request as a random one of many logged-in golfers.
-- TANDREL_GOLFERS: "uid token home further further latitude longitude" lines; TANDREL_REQUESTS: ids of current
-- requests to answer; TANDREL_WRITES: percent of changing operations (default 10); TANDREL_ONLY: one operation's
-- name to send alone (per-operation figures). done() prints one "LOAD ..." line: requests/s, latency p50/p90/p99/max
-- in ms, non-2xx and socket errors.
local common = dofile("bench/wrk-common.lua")
local golfers = {}
for line in io.lines(os.getenv("TANDREL_GOLFERS")) do
  local uid, token, a, b, c, lat, lng = line:match("^(%d+) (%S+) (%d+) (%d+) (%d+) (%S+) (%S+)$")
  if uid then
    golfers[#golfers + 1] = { uid = uid, token = token, regions = a .. "," .. b .. "," .. c, home = a, lat = lat, lng = lng }
  end
end
local requests = {}
for line in io.lines(os.getenv("TANDREL_REQUESTS")) do requests[#requests + 1] = line end
local writes = tonumber(os.getenv("TANDREL_WRITES") or "10")
local only = os.getenv("TANDREL_ONLY") or ""

-- A day d days from now in the d/M/yyyy form the server reads.
local function day(d)
  local t = os.date("*t", os.time() + d * 86400)
  return string.format("%d/%d/%d", t.day, t.month, t.year)
end

local ops = {}
ops.getUserData = function(g)
  return string.format('{"type":"userData","category":"getUserData","userId":%s}', g.uid)
end
ops.getNearbyRequests = function(g)
  return string.format('{"type":"golferRequests","category":"getNearbyRequests","golferId":%s,"locations":[%s]}', g.uid, g.regions)
end
ops.getDealsForGolfer = function(g)
  return string.format('{"type":"deals","category":"getDealsForGolfer","golferId":%s,"clubId":0}', g.uid)
end
ops.getEventsForGolfer = function(g)
  return string.format('{"type":"events","category":"getEventsForGolfer","golferId":%s,"clubId":0}', g.uid)
end
ops.getRequestsByGolfer = function(g)
  return string.format('{"type":"golferRequests","category":"getRequestsByGolfer","golferId":%s}', g.uid)
end
ops.getRequestsWithResponses = function(g)
  return string.format('{"type":"golferRequests","category":"getRequestsWithResponses","golferId":%s}', g.uid)
end
ops.setUserData = function(g)
  return string.format('{"type":"userData","category":"setUserData","userId":%s,"data":[{"key":"golferHandicap","value":"%.1f"},{"key":"phoneNumber","value":"21%07d"}]}',
    g.uid, math.random(0, 360) / 10, math.random(0, 9999999))
end
ops.acceptRequest = function(g)
  return string.format('{"type":"golferRequests","category":"acceptRequest","requestId":%s,"golferId":%s,"message":"Count me in","numPlayers":1}',
    requests[math.random(1, #requests)], g.uid)
end
ops.rejectRequest = function(g)
  return string.format('{"type":"golferRequests","category":"rejectRequest","requestId":%s,"golferId":%s}',
    requests[math.random(1, #requests)], g.uid)
end
ops.newRequest = function(g)
  local start = math.random(1, 21)
  return string.format('{"type":"golferRequests","category":"newRequest","golferId":%s,"latitude":%s,"longitude":%s,"radius":10,"locationId":%s,"start":"%s","end":"","startTime":"0900","endTime":"","preferredClub":"","totalPlayers":3,"comment":"Anyone for a round?"}',
    g.uid, g.lat, g.lng, g.home, day(start))
end

-- Weights within the reads and within the writes: the notifier's two lists every minute and the Requests tab's
-- lists dominate the reads; profile saves and answers to requests the writes.
local reads = { { "getUserData", 25 }, { "getNearbyRequests", 25 }, { "getDealsForGolfer", 20 }, { "getEventsForGolfer", 20 },
  { "getRequestsByGolfer", 5 }, { "getRequestsWithResponses", 5 } }
local changes = { { "setUserData", 40 }, { "acceptRequest", 30 }, { "rejectRequest", 10 }, { "newRequest", 20 } }

local function pick(list)
  local roll = math.random(1, 100)
  for _, entry in ipairs(list) do
    roll = roll - entry[2]
    if roll <= 0 then return entry[1] end
  end
  return list[#list][1]
end

function request()
  local g = golfers[math.random(1, #golfers)]
  local name = only
  if name == "" then
    if math.random() * 100 < writes then name = pick(changes) else name = pick(reads) end
  end
  return common.post(g.token, ops[name](g))
end

function done(summary, latency, requests)
  local seconds = summary.duration / 1e6
  local e = summary.errors
  io.write(string.format("LOAD rps=%.0f p50=%.1f p90=%.1f p99=%.1f max=%.1f requests=%d non2xx=%d socket=%d\n",
    summary.requests / seconds, latency:percentile(50) / 1000, latency:percentile(90) / 1000,
    latency:percentile(99) / 1000, latency.max / 1000, summary.requests, e.status,
    e.connect + e.read + e.write + e.timeout))
end
