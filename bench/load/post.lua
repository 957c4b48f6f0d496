-- POSTs the form body given in WRK_BODY, the way the game posts its forms (a GET when there is no
-- body), and counts every reply that is not status 200 with WRK_EXPECT in its body (when given) as
-- a non-success reply.
wrk.body = os.getenv("WRK_BODY") or ""
if wrk.body ~= "" then
  wrk.method = "POST"
  wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
end

local expect = os.getenv("WRK_EXPECT") or ""
local threads = {}
bad = 0

function setup(thread)
  table.insert(threads, thread)
end

function response(status, headers, body)
  if status ~= 200 or (expect ~= "" and not string.find(body, expect, 1, true)) then
    bad = bad + 1
  end
end

function done(summary, latency, requests)
  local total = 0
  for _, thread in ipairs(threads) do
    total = total + (thread:get("bad") or 0)
  end
  io.write(string.format("non-success replies: %d\n", total))
end
