-- The level screen: a level the level editor exported (its map file, map_ID.txt) shown as the game reads it,
-- before the game proper starts. The editor's "试玩 Play" button starts the game with the map file's path in
-- the settings value "playmapfile"; this screen draws the level's grid, the cells the level sets (coloured
-- by kind), the spawn points with their waves, the paths and the recommended heroes, and "进入游戏" (or Esc)
-- goes on to the main screen.
local levelscreen = {}

local bundles = require "zstart.bundles"

local BUNDLE = "ui_level"
local SAFE_AREA = "[uiroot]/uicanvas/safe"
local KEY = "playmapfile"
local CELL = 1.2             -- a cell's side in world units
local SCALE = 100000         -- positions in the map file are world units times this
local MAX_LINES = 400        -- grid lines drawn at most; a larger grid shows its ground alone
local MAX_SIDE = 9999

local KINDS = {
    none = { 205, 235, 205 },
    obstacle = { 120, 124, 132 },
    cellobj = { 230, 70, 60 },
}

local root = 0
local leave = nil
local state = { open = false, map = nil, error = nil, cells = { none = 0, obstacle = 0, cellobj = 0 }, spawns = 0,
    waves = 0, paths = 0, heroes = 0 }
levelscreen.state = state
levelscreen.KEY = KEY

-- The map file the game was started on ("" when none).
function levelscreen.mapfile()
    return datatool.getstring(KEY, "")
end

local function whole(v, lo, hi)
    return math.type(v) == "integer" and v >= lo and v <= hi
end

-- Reads a map file: the Lua chunk it is, run with nothing to reach, must give a table of a grid's size.
-- Gives the table, or nil and why not.
function levelscreen.read(path)
    local text = filetool.readalltext(path)
    if text == nil or text == "" then return nil, "读不到文件 " .. path end
    local chunk, err = load(text, "=" .. path, "t", {})
    if not chunk then return nil, err end
    local ok, map = pcall(chunk)
    if not ok then return nil, tostring(map) end
    if type(map) ~= "table" or not whole(map.width, 1, MAX_SIDE) or not whole(map.height, 1, MAX_SIDE) then
        return nil, "不是地图文件（没有宽和高）"
    end
    return map
end

local function list(t)
    return type(t) == "table" and t or {}
end

local function place(id, x, y, w, h)
    zrecttransform.setanchoredpos2d(id, nil, x, y)
    zrecttransform.setsizedelta(id, nil, w, h)
end

-- Draws the map into the board: the ground, the grid, the cells, the paths, the spawn points, the heroes.
local function draw(map)
    local board = ztransform.findchild_check(root, "board")
    local tpl = function(name) return ztransform.findchild_check(root, "templates/" .. name) end
    local ground, line, tile = tpl("ground"), tpl("line"), tpl("tile")
    local spawn, dot, pathline, hero = tpl("spawn"), tpl("pathdot"), tpl("pathline"), tpl("hero")
    local _, _, bw, bh = zrecttransform.getrect(board, nil, 0, 0, 0, 0)
    local w, h = map.width, map.height
    local cs = math.min((bw - 20) / w, (bh - 20) / h)
    local ox, oy = (bw - cs * w) / 2, (bh - cs * h) / 2
    local function copy(t) return znode.addprefab_check(board, nil, t, false) end
    local function at(wx, wy) return ox + wx / CELL * cs, oy + wy / CELL * cs end

    place(copy(ground), ox, oy, cs * w, cs * h)
    if cs >= 4 and w + h + 2 <= MAX_LINES then
        for x = 0, w do place(copy(line), ox + x * cs - 0.5, oy, 1, cs * h) end
        for y = 0, h do place(copy(line), ox, oy + y * cs - 0.5, cs * w, 1) end
    end

    for kind, colour in pairs(KINDS) do
        for _, cell in ipairs(list(map[kind])) do
            for _, idx in ipairs(list(cell.bind)) do
                if whole(idx, 0, MAX_SIDE * 10000 + MAX_SIDE) then
                    local x, y = idx // 10000, idx % 10000
                    if x < w and y < h then
                        local id = copy(tile)
                        place(id, ox + x * cs + 1, oy + y * cs + 1, math.max(cs - 2, 1), math.max(cs - 2, 1))
                        zimage.setcolor(id, nil, colour[1], colour[2], colour[3], 255)
                        state.cells[kind] = state.cells[kind] + 1
                    end
                end
            end
        end
    end

    for _, path in ipairs(list(map.paths)) do
        local last = nil
        for _, idx in ipairs(list(path.points)) do
            if whole(idx, 0, MAX_SIDE * 10000 + MAX_SIDE) then
                local x, y = at((idx // 10000 + 0.5) * CELL, (idx % 10000 + 0.5) * CELL)
                if last then
                    local id = copy(pathline)
                    local dx, dy = x - last[1], y - last[2]
                    place(id, last[1], last[2], math.sqrt(dx * dx + dy * dy), math.max(cs * 0.08, 2))
                    ztransform.setlocaleulerangles(id, nil, 0, 0, math.deg(math.atan(dy, dx)))
                end
                local d = copy(dot)
                place(d, x, y, math.max(cs * 0.22, 4), math.max(cs * 0.22, 4))
                last = { x, y }
            end
        end
        state.paths = state.paths + 1
    end

    -- a marker at each position monsters come out at, showing the waves of its spawn points: the points of
    -- one cell share its position, and markers drawn over each other would show only the last wave
    local markers = {}
    for _, wave in ipairs(list(map.waves)) do
        state.waves = state.waves + 1
        for _, point in ipairs(list(wave.monsterpoint)) do
            local first = list(point.monsters)[1]
            local pos = first and list(first.pos)
            if pos and type(pos[1]) == "number" and type(pos[2]) == "number" then
                local key = pos[1] .. "," .. pos[2]
                local m = markers[key]
                local size = math.max(cs * 0.42, 8)
                if not m then
                    local x, y = at(pos[1] / SCALE, pos[2] / SCALE)
                    m = { id = copy(spawn), waves = {} }
                    place(m.id, x, y, size, size)
                    markers[key] = m
                end
                local w = tostring(wave.waveidx)
                if m.waves[#m.waves] ~= w then m.waves[#m.waves + 1] = w end
                local text = table.concat(m.waves, ",")
                utext.setnortext(m.id, "wave", text)
                -- wide enough for the waves on one line (a digit of the label is about 8 pixels)
                zrecttransform.setsizedelta(m.id, nil, math.max(size, 9 * #text + 4), size)
                state.spawns = state.spawns + 1
            end
        end
    end

    -- heroes stand on cell corners
    for _, r in ipairs(list(map.recomhero)) do
        if whole(r.cellidx, 0, MAX_SIDE * 10000 + MAX_SIDE) then
            local x, y = at((r.cellidx // 10000) * CELL, (r.cellidx % 10000) * CELL)
            local id = copy(hero)
            place(id, x, y, math.max(cs * 0.5, 8), math.max(cs * 0.5, 8))
            ztransform.setlocaleulerangles(id, nil, 0, 0, 45)
            state.heroes = state.heroes + 1
        end
    end
end

local function summary()
    local c = state.cells
    return string.format("空地 %d   障碍 %d   物件 %d   刷怪点 %d（%d 个波次）   路径 %d   英雄 %d",
        c.none, c.obstacle, c.cellobj, state.spawns, state.waves, state.paths, state.heroes)
end

function levelscreen.is_open()
    return root ~= 0 and znode.isvalid(root) and znode.activeself(root, nil)
end

-- Leaves for the main screen.
function levelscreen.close()
    if not levelscreen.is_open() then return end
    znode.setactive(root, nil, false)
    state.open = false
    if leave then leave() end
end

-- One-finger states: 11 began on the UI, 13 released; a press on "进入游戏" counts at its release.
local pressed = false
function levelscreen.onefinger(ms, phase)
    if phase == 11 then
        pressed = touchtool.CheckFirstTouchObjByName("btn_enter")
    elseif phase == 13 then
        if pressed then levelscreen.close() end
        pressed = false
    end
end

-- Opens the screen on the map file of the settings value; <on_leave> opens what comes after it. False when
-- the screen cannot be made (then the caller goes on at once).
function levelscreen.open(on_leave)
    leave = on_leave
    local safe = znode.findabsolute_check(SAFE_AREA)
    if safe == 0 or not bundles.open(BUNDLE, "levelscreen") then return false end
    root = znode.addsync_check(safe, nil, BUNDLE, "levelscreen", false)
    if root == 0 then
        mwlogger.lualogerror("levelscreen: template missing")
        return false
    end
    state.open = true
    local path = levelscreen.mapfile()
    local map, err = levelscreen.read(path)
    state.map, state.error = map, err
    if map then
        utext.setnortext(root, "title", string.format("试玩关卡 %s   %s   %d × %d", tostring(map.mapid), tostring(map.mapname or ""), map.width, map.height))
        draw(map)
        utext.setnortext(root, "summary", summary())
    else
        mwlogger.lualogerror("levelscreen: " .. path .. ": " .. tostring(err))
        utext.setnortext(root, "title", "读不出试玩的地图文件")
        utext.setnortext(root, "summary", tostring(err))
    end
    luamgr.setonefingerevent(levelscreen.onefinger)
    luamgr.setescapeevent(levelscreen.close)
    return true
end

return levelscreen
