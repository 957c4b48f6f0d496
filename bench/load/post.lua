-- POSTs the form body given in WRK_BODY, the way the game posts its forms (a GET when there is no
-- body), and counts every reply that is not status 200 with WRK_EXPECT in its body (when given) as
-- a non-success reply.
wrk.body = os.getenv("WRK_BODY") or ""
if wrk.body ~= "" then
  wrk.method = "POST"
  wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
end

expect = os.getenv("WRK_EXPECT") or ""
dofile((debug.getinfo(1, "S").source:match("^@(.*/)") or "") .. "replies.lua")
setup = count_thread
