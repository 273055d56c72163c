-- Posts request texts to the game server, one per line of the file named after "--",
-- taking the lines in turn (each thread starts at its own place).
-- wrk -t4 -c64 -d10s --latency -s bench/wrk/bodies.lua http://127.0.0.1:5080/gdata/api.php -- bodies.txt

local bodies = {}
local next_body = 1
local thread_count = 0

function setup(thread)
    thread:set("id", thread_count)
    thread_count = thread_count + 1
end

function init(args)
    local file = assert(io.open(args[1], "r"), "usage: ... -- BODIES_FILE")
    for line in file:lines() do
        if #line > 0 then
            bodies[#bodies + 1] = line
        end
    end
    file:close()
    assert(#bodies > 0, "no request texts in " .. args[1])
    next_body = ((id or 0) * 7919) % #bodies + 1
    wrk.method = "POST"
    wrk.headers["Content-Type"] = "application/json"
end

function request()
    local body = bodies[next_body]
    next_body = next_body % #bodies + 1
    return wrk.format(nil, nil, nil, body)
end

function done(summary, latency, requests)
    io.write(string.format("wrk: %d requests, %.0f req/s, p50 %.2f ms, p99 %.2f ms\n",
        summary.requests, summary.requests / (summary.duration / 1e6),
        latency:percentile(50) / 1000, latency:percentile(99) / 1000))
end
