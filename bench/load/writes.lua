-- Statistics saves (WRK_KIND=stats), play-time additions (playtime), coin totals (coins) or sign-ins (signin) spread
-- over the signed-in accounts listed in WRK_ACCOUNTS (one "name hash(name) token id hash(id)" line
-- each), with values that change on every request: a save that changes nothing costs no fsync, and one account measures
-- one row's lock, not the database. Replies without the kind's marker are counted as non-success.
local kind = os.getenv("WRK_KIND") or "stats"
local markers = { stats = "success", playtime = "successpt", coins = "save", signin = "success" }
expect = markers[kind] or "success"
dofile((debug.getinfo(1, "S").source:match("^@(.*/)") or "") .. "replies.lua")
local accounts = {}
local next_account = 0
local counter = 0

for line in io.lines(os.getenv("WRK_ACCOUNTS")) do
  local name, hash, token, id, idhash = line:match("^(%S+) (%S+) (%S+) (%S+) (%S+)$")
  if name then table.insert(accounts, { name = name, hash = hash, token = token, id = id, idhash = idhash }) end
end

function setup(thread)
  -- Each thread starts at another account, so that the threads do not walk the list in step.
  thread:set("offset", count_thread(thread) * 7919)
end

function init(args)
  next_account = offset or 0
  counter = next_account
end

function request()
  next_account = next_account + 1
  counter = counter + 1
  local a = accounts[(next_account % #accounts) + 1]
  local body
  if kind == "stats" then
    body = string.format("kills=%d&deaths=%d&score=%d&name=%s&typ=1&hash=%s&token=%s",
      counter % 1000, counter % 997, counter, a.name, a.hash, a.token)
  elseif kind == "signin" then
    -- Sign-ins spread over the accounts: one account alone meets its own per-account limit.
    body = string.format("name=%s&password=benchpass1", a.name)
  elseif kind == "coins" then
    body = string.format("coins=%d&name=%s&typ=6&hash=%s&token=%s", counter % 100000, a.id, a.idhash, a.token)
  else
    body = string.format("playTime=%d&name=%s&typ=3&hash=%s&token=%s", 1 + counter % 60, a.name, a.hash, a.token)
  end
  return wrk.format("POST", nil, { ["Content-Type"] = "application/x-www-form-urlencoded" }, body)
end
