/*
 * Holds one Lua chunk that adds helpers to the existing testtool table and returns a separate
 * table, run, for driving tests. run.load compiles a module and stores its test functions by name,
 * replacing those of the previous load; run.start then seeds the random numbers and wraps the
 * named one in a coroutine. The caller repeats run.resume: "wait" comes with the number of frames
 * to step before the next resume, and "done" or "fail" ends the test. One test runs at a time,
 * because current, ticks and limit are shared by the driver functions. Helpers that yield work
 * only inside that coroutine.
 */
namespace Host.Lua;

/// <summary>
/// The Lua half of <c>testtool</c>: helpers that wait for frames (a test is a coroutine; each wait
/// yields the number of frames to step), assertions that show expected and actual values, and the
/// driver the runner resumes the test through. Loaded into the game's state after the C# face, and given
/// the whole debug library (game scripts have only its traceback) as its argument.
/// </summary>
public static class TestPrelude
{
    /// <summary>
    /// The raw string hands backslashes to Lua unchanged. testtool must exist before the chunk
    /// runs, and the chunk must be named testtool, since clean finds helper lines by that name. The
    /// hook ticks every 10000 instructions and each resume resets ticks: the default 100000000
    /// gives a limit of 10000, so tick 10001 raises, while a budget of 5000 is raised to one tick
    /// and fails at the second. waituntil with maxframes 3 tests its condition four times and
    /// yields three. A four-step drag takes 1 + 4 + 2 = 7 frames. fail adds 1 to level for its own
    /// frame, so errors point at the assertion's caller.
    /// </summary>
    public const string Source = """
        local debug = ...
        local tt = testtool
        local yield, create, resume, status = coroutine.yield, coroutine.create, coroutine.resume, coroutine.status
        local traceback, sethook = debug.traceback, debug.sethook
        local type, tostring, error, pairs, format, floor = type, tostring, error, pairs, string.format, math.floor

        local function frames(n)
          n = math.tointeger(n) or floor(tonumber(n) or 1)
          if n >= 1 then yield(n) end
        end
        tt.frames = frames

        function tt.waituntil(condition, maxframes, message)
          maxframes = math.tointeger(maxframes) or 600
          for i = 0, maxframes do
            if condition() then return i end
            if i < maxframes then yield(1) end
          end
          error((message or "the condition") .. " did not hold within " .. maxframes .. " frames", 2)
        end

        -- A release reaches the scripts one frame after the finger's last frame on the screen.
        function tt.touch(x, y, finger)
          tt.press(x, y, finger); yield(1)
          tt.release(finger); yield(2)
        end

        function tt.tap(id, path)
          local ok, x, y = tt.center(id, path)
          if not ok then error("tap: node " .. tostring(id) .. (path and ("/" .. path) or "") .. " is not on screen", 2) end
          tt.touch(x, y)
        end

        -- The id of a button once the start-up screen has gone and the button shows.
        function tt.button(name, maxframes)
          maxframes = maxframes or 900
          tt.waituntil(function() return not tt.launching end, maxframes, "the start-up screen goes")
          local id = 0
          tt.waituntil(function()
            id = tt.findbutton(name)
            return id ~= 0
          end, maxframes, "button " .. tostring(name) .. " shows up")
          return id
        end

        -- A node's rectangle on the screen as { left, bottom, right, top } (pixels, y up); nil when it is not shown.
        function tt.box(id, path)
          local ok, x, y = tt.center(id, path)
          if not ok then return nil end
          local _, _, w, h = zrecttransform.getrect(id, path, 0, 0, 0, 0)
          return { x - w / 2, y - h / 2, x + w / 2, y + h / 2 }
        end

        function tt.drag(x1, y1, x2, y2, steps, finger)
          steps = math.tointeger(steps) or 10
          if steps < 1 then steps = 1 end
          tt.press(x1, y1, finger); yield(1)
          for i = 1, steps do
            local k = i / steps
            tt.move(x1 + (x2 - x1) * k, y1 + (y2 - y1) * k, finger); yield(1)
          end
          tt.release(finger); yield(2)
        end

        function tt.key(name)
          if not tt.keytap(name) then error("key: no key named '" .. tostring(name) .. "'", 2) end
          -- Down on the next frame, up on the one after: a second key() is a new press.
          yield(2)
        end

        function tt.type(text)
          tt.typetext(text); yield(1)
        end

        -- A value as a failure message shows it: text quoted, tables with their contents (the sequence
        -- first, then the other keys in order; nested to a few levels, long tables cut, cycles marked).
        local sort, concat, min, mathtype, rawlen, rawget, next = table.sort, table.concat, math.min, math.type, rawlen, rawget, next
        local function show(v, depth, seen)
          if type(v) == "string" then return format("%q", v) end
          if type(v) ~= "table" then return tostring(v) end
          depth, seen = depth or 0, seen or {}
          if seen[v] then return "{...}" end
          if depth >= 3 then return "{…}" end
          seen[v] = true
          local parts, n = {}, rawlen(v)
          for i = 1, min(n, 20) do parts[#parts + 1] = show(rawget(v, i), depth + 1, seen) end
          local keys = {}
          for k in next, v do
            if not (mathtype(k) == "integer" and k >= 1 and k <= n) then keys[#keys + 1] = k end
          end
          sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          for i = 1, min(#keys, 20) do
            local k = keys[i]
            local name = (type(k) == "string" and k:match("^[%a_][%w_]*$")) and k or "[" .. show(k, depth + 1, seen) .. "]"
            parts[#parts + 1] = name .. " = " .. show(rawget(v, k), depth + 1, seen)
          end
          if n > 20 or #keys > 20 then parts[#parts + 1] = "…" end
          seen[v] = nil
          return "{" .. concat(parts, ", ") .. "}"
        end

        local function same(a, b, seen)
          if a == b then return true end
          if type(a) ~= "table" or type(b) ~= "table" then return false end
          seen = seen or {}
          if seen[a] == b then return true end
          seen[a] = b
          for k, v in pairs(a) do if not same(v, b[k], seen) then return false end end
          for k in pairs(b) do if a[k] == nil then return false end end
          return true
        end

        local function fail(message, what, level)
          error((message and (tostring(message) .. ": ") or "") .. what, level + 1)
        end

        function tt.equal(expected, actual, message)
          if not same(expected, actual) then fail(message, "expected " .. show(expected) .. ", got " .. show(actual), 2) end
        end
        function tt.notequal(unexpected, actual, message)
          if same(unexpected, actual) then fail(message, "expected anything but " .. show(unexpected), 2) end
        end
        function tt.near(expected, actual, tolerance, message)
          tolerance = tolerance or 1e-4
          if type(actual) ~= "number" or math.abs(actual - expected) > tolerance then
            fail(message, "expected " .. show(expected) .. " within " .. show(tolerance) .. ", got " .. show(actual), 2)
          end
        end
        function tt.istrue(value, message)
          if not value then fail(message, "expected a true value, got " .. show(value), 2) end
        end
        function tt.isfalse(value, message)
          if value then fail(message, "expected false or nil, got " .. show(value), 2) end
        end
        function tt.fail(message) error(tostring(message or "failed"), 2) end

        -- The runner's side: one test at a time, resumed once per wait.
        local INTERVAL = 10000
        local run = {}
        local current, ticks, limit = nil, 0, 0
        local function watchdog()
          ticks = ticks + 1
          if ticks > limit then
            error(format("the test ran %d instructions without waiting a frame (an endless loop?)", limit * INTERVAL), 2)
          end
        end
        -- The test's own lines, without the frames of the assertions that raised.
        -- The helpers' own frames leave the traceback; a message raised inside one keeps its text.
        local function clean(tb)
          local out = {}
          for line in tb:gmatch("[^\n]+") do
            if #out == 0 then out[1] = (line:gsub("^testtool:%d+: ", "", 1))
            elseif not line:find("^%s*testtool:") and not line:find("^%s*%[C%]: in function 'error'") then out[#out + 1] = line end
          end
          return table.concat(out, "\n")
        end
        function run.begin(fn, maxinstructions)
          current = create(fn)
          limit = math.max(1, (math.tointeger(maxinstructions) or 100000000) // INTERVAL)
          sethook(current, watchdog, "", INTERVAL)
        end
        -- "wait", frames | "done" | "fail", message with traceback
        function run.resume()
          if current == nil then return "done" end
          ticks = 0
          local ok, r = resume(current)
          if not ok then
            local co = current
            current = nil
            return "fail", clean(traceback(co, type(r) == "string" and r or show(r)))
          end
          if status(current) == "dead" then current = nil return "done" end
          return "wait", math.tointeger(r) or 1
        end
        function run.stop() current = nil end

        -- Loads a test module in an environment of its own (globals stay readable) and lists its
        -- test_* functions in the order they are written: true, names joined by newlines | false, error.
        local tests = {}
        function run.load(source, chunkname)
          local env = setmetatable({}, { __index = _G })
          local chunk, err = load(source, chunkname, "t", env)
          if not chunk then return false, err end
          local ok, result = xpcall(chunk, traceback)
          if not ok then return false, result end
          local where = type(result) == "table" and result or env
          local list = {}
          for k, v in pairs(where) do
            if type(k) == "string" and k:sub(1, 5) == "test_" and type(v) == "function" then
              list[#list + 1] = { name = k, fn = v, line = debug.getinfo(v, "S").linedefined }
            end
          end
          table.sort(list, function(a, b)
            if a.line ~= b.line then return a.line < b.line end
            return a.name < b.name
          end)
          tests = {}
          local names = {}
          for i, t in ipairs(list) do tests[t.name] = t.fn; names[i] = t.name end
          return true, table.concat(names, "\n")
        end

        function run.start(name, seed, maxinstructions)
          local fn = tests[name]
          if not fn then return false end
          math.randomseed(math.tointeger(seed) or 0)
          run.begin(fn, maxinstructions)
          return true
        end
        return run
        """;
}
