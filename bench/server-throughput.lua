-- wrk script: POSTs "getUserData". With TANDREL_GOLFERS (a file of "uid token" lines) each request is a random
-- golfer's, with that golfer's token; else always the one user of TANDREL_UID and TANDREL_TOKEN. The requests are
-- formatted once in init(), and there is no response() hook, so wrk spends about as little per request as for a
-- plain GET; failed replies show as "Non-2xx".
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

local requests = {}

function setup(thread)
  thread:set("id", math.random(1, 1000000))
end

function init(args)
  math.randomseed(id or 1)
  for i, g in ipairs(golfers) do
    requests[i] = wrk.format("POST", nil, {
      ["Content-Type"] = "application/json; charset=utf-8",
      ["Accept"] = "application/json",
      ["Authorization"] = "Bearer " .. g.token,
    }, '{"type":"userData","category":"getUserData","userId":' .. g.uid .. '}')
  end
end

function request()
  return requests[math.random(1, #requests)]
end
