-- wrk script: POSTs "getUserData". With TANDREL_GOLFERS (a file of "uid token" lines) each request is a random
-- golfer's, with that golfer's token; else always the one user of TANDREL_UID and TANDREL_TOKEN. The requests are
-- formatted once in init(), and there is no response() hook, so wrk spends about as little per request as for a
-- plain GET; failed replies show as "Non-2xx".
local common = dofile("bench/wrk-common.lua")
local golfers = common.golfers()
local requests = {}
local seed = init

function init(args)
  seed(args)
  for i, g in ipairs(golfers) do
    requests[i] = common.post(g.token, '{"type":"userData","category":"getUserData","userId":' .. g.uid .. '}')
  end
end

function request()
  return requests[math.random(1, #requests)]
end
