-- wrk script: POSTs "getNearbyRequests", each time for three random regions among the first TANDREL_REGIONS (a
-- golfer's primary region and two further ones). With TANDREL_GOLFERS (a file of "uid token" lines) each request is
-- a random golfer's, with that golfer's token; else always the one user of TANDREL_UID and TANDREL_TOKEN. The
-- requests are formatted in init() (4,096 per thread), and there is no response() hook, which would hand every
-- reply body to Lua: wrk then reads the replies about as cheaply as those of GET /health; failed replies show as
-- "Non-2xx". TANDREL_ACCEPT_ENCODING is sent as Accept-Encoding (the app's HTTP client sends "gzip, deflate, br");
-- empty or unset: none, and the server answers plain.
local golfers = {}
local file = os.getenv("TANDREL_GOLFERS")
if file then
  for line in io.lines(file) do
    local uid, token = line:match("^(%d+) (%S+)$")
    if uid then golfers[#golfers + 1] = { uid = uid, token = token } end
  end
else
  golfers[1] = { uid = os.getenv("TANDREL_UID"), token = os.getenv("TANDREL_TOKEN") }
end
local regions = tonumber(os.getenv("TANDREL_REGIONS") or "2000")
local encoding = os.getenv("TANDREL_ACCEPT_ENCODING") or ""
local requests = {}

function setup(thread)
  thread:set("id", math.random(1, 1000000))
end

function init(args)
  math.randomseed(id or 1)
  for i = 1, 4096 do
    local g = golfers[math.random(1, #golfers)]
    local body = string.format('{"type":"golferRequests","category":"getNearbyRequests","golferId":%s,"locations":[%d,%d,%d]}',
      g.uid, math.random(1, regions), math.random(1, regions), math.random(1, regions))
    local headers = {
      ["Content-Type"] = "application/json; charset=utf-8",
      ["Accept"] = "application/json",
      ["Authorization"] = "Bearer " .. g.token,
    }
    if encoding ~= "" then headers["Accept-Encoding"] = encoding end
    requests[i] = wrk.format("POST", nil, headers, body)
  end
end

function request()
  return requests[math.random(1, #requests)]
end
