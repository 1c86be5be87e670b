-- wrk script: POSTs "getNearbyRequests", each time for three random regions among the first TANDREL_REGIONS (a
-- golfer's primary region and two further ones). With TANDREL_GOLFERS (a file of "uid token" lines) each request is
-- a random golfer's, with that golfer's token; else always the one user of TANDREL_UID and TANDREL_TOKEN. The
-- requests are formatted in init() (4,096 per thread), and there is no response() hook, which would hand every
-- reply body to Lua: wrk then reads the replies about as cheaply as those of GET /health; failed replies show as
-- "Non-2xx". TANDREL_ACCEPT_ENCODING is sent as Accept-Encoding (the app's HTTP client sends "gzip, deflate, br");
-- empty or unset: none, and the server answers plain.
local common = dofile("bench/wrk-common.lua")
local golfers = common.golfers()
local regions = tonumber(os.getenv("TANDREL_REGIONS") or "2000")
local encoding = os.getenv("TANDREL_ACCEPT_ENCODING") or ""
local requests = {}
local seed = init

function init(args)
  seed(args)
  for i = 1, 4096 do
    local g = golfers[math.random(1, #golfers)]
    local body = string.format('{"type":"golferRequests","category":"getNearbyRequests","golferId":%s,"locations":[%d,%d,%d]}',
      g.uid, math.random(1, regions), math.random(1, regions), math.random(1, regions))
    requests[i] = common.post(g.token, body, encoding)
  end
end

function request()
  return requests[math.random(1, #requests)]
end
