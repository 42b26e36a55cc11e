-- wrk script: uploads to the board named by BENCH_PRIVATE, each a higher score for one of 1,000 names, so that
-- most uploads change the board and its cached text.
local private = os.getenv("BENCH_PRIVATE")
local counter = 0

request = function()
  counter = counter + 1
  local path = "/lb/" .. private .. "/add-pipe/pilot+" .. math.random(1, 1000) .. "/" .. (1000 + counter)
  return wrk.format("GET", path)
end
