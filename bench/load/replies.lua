-- Shared by post.lua and writes.lua: counts every reply that is not status 200 with the text in
-- `expect` (set by the script; empty checks the status only) as a non-success reply, and prints
-- the total over all threads when wrk ends.
local threads = {}
bad = 0

function count_thread(thread)
  table.insert(threads, thread)
  return #threads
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
