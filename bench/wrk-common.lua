-- Shared by the wrk scripts (loaded with dofile from the repository's root, where the bench scripts run wrk).
local common = {}

-- The golfers who ask: the "uid token" lines of the file TANDREL_GOLFERS (further fields are ignored), else the one
-- user of TANDREL_UID and TANDREL_TOKEN.
function common.golfers()
  local golfers = {}
  local file = os.getenv("TANDREL_GOLFERS")
  if file then
    for line in io.lines(file) do
      local uid, token = line:match("^(%d+) (%S+)")
      if uid then golfers[#golfers + 1] = { uid = uid, token = token } end
    end
  else
    golfers[1] = { uid = os.getenv("TANDREL_UID"), token = os.getenv("TANDREL_TOKEN") }
  end
  return golfers
end

-- An envelope POSTed as the golfer of `token`; `encoding`, when not empty, is sent as Accept-Encoding.
function common.post(token, body, encoding)
  local headers = {
    ["Content-Type"] = "application/json; charset=utf-8",
    ["Accept"] = "application/json",
    ["Authorization"] = "Bearer " .. token,
  }
  if encoding and encoding ~= "" then headers["Accept-Encoding"] = encoding end
  return wrk.format("POST", nil, headers, body)
end

-- Each thread draws its own random sequence: setup() hands it a seed, init() takes it.
function setup(thread)
  thread:set("id", math.random(1, 1000000))
end

function init(args)
  math.randomseed(id or 1)
end

return common
