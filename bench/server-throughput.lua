-- wrk script: POSTs one "getUserData" envelope with the bearer token and user id from the environment.
-- No response() hook, so wrk reads replies as fast as for a plain GET; failed replies show as "Non-2xx".
local token = os.getenv("TANDREL_TOKEN")
local uid = os.getenv("TANDREL_UID")
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json; charset=utf-8"
wrk.headers["Accept"] = "application/json"
wrk.headers["Authorization"] = "Bearer " .. token
wrk.body = '{"type":"userData","category":"getUserData","userId":' .. uid .. '}'
