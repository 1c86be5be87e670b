-- wrk script: POSTs "getDealsForGolfer", each time as a random golfer of the file TANDREL_GOLFERS ("uid token" lines).
local common = dofile("bench/wrk-common.lua")
local golfers = common.golfers()

function request()
  local g = golfers[math.random(1, #golfers)]
  return common.post(g.token, string.format('{"type":"deals","category":"getDealsForGolfer","golferId":%s,"clubId":0}', g.uid))
end
