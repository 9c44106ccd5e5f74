-- The Play round, from bundle "ui_round": for twenty seconds targets pop up on the field and shrink away;
-- a tap on one scores a point (a gold one three). Then the round shows the score and the best one, kept
-- in the host's settings store (datatool), and offers another round or the way back to the main screen.
local round = {}

local bundles = require "zstart.bundles"

local BUNDLE = "ui_round"
local ROUND_MS = 20000
local POOL = 6               -- target objects in the template, t1 .. t6
local MAX_SHOWN = 4          -- targets up at once
local LIFE_MS = { 1700, 1100 }   -- how long a target stays up, at the start of the round and at its end
local GAP_MS = { 620, 340 }      -- between two targets, likewise
local FIRST_MS = 500         -- before the first target
local GROW_MS, FADE_MS, POP_MS = 140, 260, 200
local GOLD_CHANCE = 0.12
local TARGET = 120           -- side of a target, in UI units
local PROMPT_MS = 2000       -- the "tap the targets" line shows this long
local BEST_KEY = "round.bestscore"
local MOST = 1000000         -- a saved best beyond this is taken as damaged

local COLOURS = { { 255, 120, 120 }, { 120, 200, 255 }, { 150, 235, 150 }, { 230, 150, 255 } }
local GOLD = { 255, 205, 60 }

local layer = 0              -- node id of the round's layer, once made
local bar = 0                -- node id of the time bar's fill: its width is the time left
local elapsed = 0            -- game time of the round so far, in milliseconds
local targets = {}           -- the pool: { id, up, popping, age, life, gold }
local leave = nil            -- what "Back" and Esc do (the main screen's way back)
local next_ms = 0            -- until the next target may come up
local shown = { score = -1, second = -1, best = -1 }   -- what the HUD shows, so it is written only on a change

local state = { phase = "idle", score = 0, best = 0, left_ms = 0, hits = 0, missed = 0, spawned = 0,
    rounds = 0, newbest = false }
round.state = state
-- Where the targets of the round came up, in order, as { x, y, gold }: the round repeats under a seed.
round.spawns = {}

-- ---- the best score

-- Reads the kept best score; none kept, or one out of range, gives 0.
function round.load_best()
    local best = datatool.getdefaultint(BEST_KEY)
    state.best = (best >= 0 and best <= MOST) and best or 0
    return state.best
end

local function save_best()
    datatool.setint(BEST_KEY, state.best)
end

round.BEST_KEY = BEST_KEY

-- ---- the HUD

local function show_score()
    if shown.score == state.score then return end
    shown.score = state.score
    utext.setnortext(layer, "hud/score", "得分 Score " .. state.score)
end

local function show_time()
    local second = (state.left_ms + 999) // 1000
    if shown.second ~= second then
        shown.second = second
        utext.setnortext(layer, "hud/time", "时间 Time " .. second)
        -- the last seconds in red
        if second <= 5 then utext.setcolor(layer, "hud/time", 255, 110, 90, 255)
        else utext.setcolor(layer, "hud/time", 255, 220, 107, 255) end
    end
end

-- Each whole second of the round comes from a timer of its own, all set when it starts: timers count game
-- time exactly, where the frame lengths the host hands the scripts (whole milliseconds) add up to less,
-- twenty seconds lasting nearly twenty-one at 60 frames a second. Between two of them the frame lengths
-- fill in.
local function start_clock()
    elapsed = 0
    ucoroutine.stopalldelay(layer, nil)
    for k = 1, ROUND_MS // 1000 do
        ucoroutine.rundelay(layer, nil, function()
            if elapsed < k * 1000 then elapsed = k * 1000 end
        end, k * 1000)
    end
end

local function show_best()
    if shown.best == state.best then return end
    shown.best = state.best
    utext.setnortext(layer, "hud/best", "最高 Best " .. state.best)
end

-- ---- the targets

local function hide(t)
    t.up, t.popping = false, false
    znode.setactive(t.id, nil, false)
end

local function field_size()
    local _, _, w, h = zrecttransform.getrect(layer, "field", 0, 0, 0, 0)
    return w, h
end

-- A free place on the field, clear of the targets up; nil when a few tries find none.
local function free_place(w, h)
    local half = TARGET / 2
    if w < TARGET or h < TARGET then return nil end
    for _ = 1, 8 do
        local x = half + math.random() * (w - TARGET)
        local y = half + math.random() * (h - TARGET)
        local clear = true
        for _, t in ipairs(targets) do
            if t.up and (t.x - x) ^ 2 + (t.y - y) ^ 2 < (TARGET * 1.15) ^ 2 then clear = false break end
        end
        if clear then return x, y end
    end
    return nil
end

local function spawn(progress)
    local free, up = nil, 0
    for _, t in ipairs(targets) do
        if t.up then up = up + 1 elseif not t.popping and not free then free = t end
    end
    if not free or up >= MAX_SHOWN then return end
    local x, y = free_place(field_size())
    if not x then return end
    local t = free
    t.up, t.age, t.x, t.y = true, 0, x, y
    t.gold = math.random() < GOLD_CHANCE
    t.life = LIFE_MS[1] + (LIFE_MS[2] - LIFE_MS[1]) * progress
    state.spawned = state.spawned + 1
    round.spawns[#round.spawns + 1] = { math.floor(x + 0.5), math.floor(y + 0.5), t.gold }
    local c = t.gold and GOLD or COLOURS[state.spawned % #COLOURS + 1]
    zimage.setcolor(t.id, nil, c[1], c[2], c[3], 255)
    utext.setnortext(t.id, "label", t.gold and "★" or "")
    utext.setcolor(t.id, "label", 255, 255, 255, 255)
    zrecttransform.setanchoredpos2d(t.id, nil, x, y)
    ztransform.setlocalscale(t.id, nil, 0.3, 0.3, 1)
    znode.setactive(t.id, nil, true)
end

-- A target grows in, shrinks slowly while it is up and fades out at the end of its time.
local function age_target(t, ms)
    t.age = t.age + ms
    if t.popping then
        local k = t.age / POP_MS
        if k >= 1 then hide(t) return end
        local s = 1 + 0.4 * k
        ztransform.setlocalscale(t.id, nil, s, s, 1)
        -- the disc fades first, so what it gave stands out
        zimage.setalpha(t.id, nil, math.floor(120 * (1 - k)))
        utext.setcolor(t.id, "label", 255, 255, 255, math.floor(255 * (1 - k * k)))
        return
    end
    if t.age >= t.life then
        state.missed = state.missed + 1
        hide(t)
        return
    end
    local s
    if t.age < GROW_MS then s = 0.3 + 0.7 * (t.age / GROW_MS)
    else s = 1 - 0.3 * (t.age - GROW_MS) / (t.life - GROW_MS) end
    ztransform.setlocalscale(t.id, nil, s, s, 1)
    local left = t.life - t.age
    zimage.setalpha(t.id, nil, left < FADE_MS and math.floor(255 * left / FADE_MS) or 255)
end

-- A press on a target that is up scores, and it bursts with what it gave.
local function hit(t)
    if state.phase ~= "playing" or not t.up then return end
    local points = t.gold and 3 or 1
    state.score = state.score + points
    state.hits = state.hits + 1
    t.up, t.popping, t.age = false, true, 0
    utext.setnortext(t.id, "label", "+" .. points)
    show_score()
end

-- ---- the round

local function show_result()
    state.phase = "result"
    for _, t in ipairs(targets) do hide(t) end
    state.rounds = state.rounds + 1
    state.newbest = state.score > state.best
    if state.newbest then
        state.best = state.score
        save_best()
    end
    show_best()
    utext.setnortext(layer, "result/panel/score", "得分 Score " .. state.score)
    if state.newbest then
        utext.setnortext(layer, "result/panel/best", "新纪录！ New best!")
        utext.setcolor(layer, "result/panel/best", 150, 240, 170, 255)
    else
        utext.setnortext(layer, "result/panel/best", "最高 Best " .. state.best)
        utext.setcolor(layer, "result/panel/best", 204, 224, 255, 255)
    end
    znode.setactive(layer, "result", true)
end

-- Called every frame with its length in whole milliseconds.
function round.update(ms)
    if state.phase ~= "playing" then return end
    elapsed = elapsed + ms
    local left = ROUND_MS - math.min(elapsed, ROUND_MS)
    ms = state.left_ms - left    -- the frame, and the seconds the timers added
    state.left_ms = left
    ztransform.setlocalscale(bar, nil, left / ROUND_MS, 1, 1)
    for _, t in ipairs(targets) do
        if t.up or t.popping then age_target(t, ms) end
    end
    if state.left_ms == 0 then
        show_time()
        show_result()
        return
    end
    local progress = 1 - state.left_ms / ROUND_MS
    next_ms = next_ms - ms
    if next_ms <= 0 then
        spawn(progress)
        next_ms = next_ms + GAP_MS[1] + (GAP_MS[2] - GAP_MS[1]) * progress
    end
    if ROUND_MS - state.left_ms >= PROMPT_MS and znode.activeself(layer, "field/prompt") then
        znode.setactive(layer, "field/prompt", false)
    end
    show_time()
end

local function begin()
    state.phase = "playing"
    state.score, state.hits, state.missed, state.spawned, state.newbest = 0, 0, 0, 0, false
    state.left_ms = ROUND_MS
    ztransform.setlocalscale(bar, nil, 1, 1, 1)
    start_clock()
    next_ms = FIRST_MS
    round.spawns = {}
    for _, t in ipairs(targets) do hide(t) end
    znode.setactive(layer, "result", false)
    znode.setactive(layer, "field/prompt", true)
    show_score()
    show_time()
    show_best()
end

-- Back to the main screen: the round stands still meanwhile (the way back may take a moment).
local function go_back()
    state.phase = "leaving"
    if leave then leave() else round.close() end
end

-- The layer is made once and kept (hidden) between rounds.
local function make(parent, below)
    if not bundles.open(BUNDLE, "round") then return false end
    layer = znode.addsync_check(parent, nil, BUNDLE, "round", false)
    if layer == 0 then
        mwlogger.lualogerror("round: template missing")
        return false
    end
    round.layer = layer
    bar = ztransform.findchild_check(layer, "hud/bar/fill")
    targets = {}
    for i = 1, POOL do
        local t = { id = ztransform.findchild_check(layer, "field/t" .. i), up = false, popping = false, age = 0 }
        targets[i] = t
        ubutton.dopress(t.id, nil, function() hit(t) end)
    end
    ubutton.doclick(layer, "result/panel/btn_again", function() if state.phase == "result" then begin() end end)
    ubutton.doclick(layer, "result/panel/btn_back", function() if state.phase == "result" then go_back() end end)
    ztransform.setsiblingindex(layer, nil, below)
    shown.score, shown.second, shown.best = -1, -1, -1
    return true
end

function round.is_open()
    return layer ~= 0 and znode.isvalid(layer) and znode.activeself(layer, nil)
end

-- Opens the round over the main screen and starts it: under `parent` at sibling index `below`; `back`
-- takes the player back to the main screen (and closes the round).
function round.start(parent, below, back)
    leave = back
    if (layer == 0 or not znode.isvalid(layer)) and not make(parent, below) then return false end
    round.load_best()
    znode.setactive(layer, nil, true)
    begin()
    return true
end

-- Hides the round (a round being played is given up, its score not kept).
function round.close()
    if layer == 0 or not znode.isvalid(layer) then return end
    state.phase = "idle"
    ucoroutine.stopalldelay(layer, nil)
    for _, t in ipairs(targets) do hide(t) end
    znode.setactive(layer, nil, false)
end

-- Esc leaves the round, played or over; true when it was open.
function round.escape()
    if not round.is_open() or state.phase == "idle" then return false end
    if state.phase ~= "leaving" then go_back() end
    return true
end

return round
