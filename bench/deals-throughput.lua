-- wrk script: POSTs "getDealsForGolfer", each time as a random golfer of the file TANDREL_GOLFERS ("uid token" lines).
local golfers = {}
for line in io.lines(os.getenv("TANDREL_GOLFERS")) do
  local uid, token = line:match("^(%d+) (%S+)$")
  if uid then golfers[#golfers + 1] = { uid = uid, token = token } end
end

function setup(thread)
  thread:set("id", math.random(1, 1000000))
end

function init(args)
  math.randomseed(id)
end

function request()
  local g = golfers[math.random(1, #golfers)]
  local body = string.format('{"type":"deals","category":"getDealsForGolfer","golferId":%s,"clubId":0}', g.uid)
  return wrk.format("POST", nil, {
    ["Content-Type"] = "application/json; charset=utf-8",
    ["Accept"] = "application/json",
    ["Authorization"] = "Bearer " .. g.token,
  }, body)
end

function response(status, headers, body)
  if status ~= 200 then
    io.stderr:write("unexpected status " .. status .. "\n")
  end
end
