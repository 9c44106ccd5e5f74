-- The sample's 3D scene, from bundle "scene3d": a ground and a few lit shapes loaded from a glTF file
-- ("shapes"), a ball that burns away and comes back (zrenderer.setdissolve), a small sun going round with a
-- trail behind it and a line from the selected shape to it. Dragging orbits the camera; a tap casts a ray
-- from the camera (zcamera.shootray_check) and selects the shape it hits, which lights up; the card at the
-- bottom-left names it, greyed while nothing is chosen. A tap on the ground sends the walking character
-- there (zstart.walker). "Back" and Esc return to the main screen.
local scene = {}

local bundles = require "zstart.bundles"
local walker = require "zstart.walker"
local sceneeffects = require "zstart.sceneeffects"

local BUNDLE = "scene3d"
local UI_PARENT = "[uiroot]/uicanvas/safe"
local BACKGROUND = "[uiroot]/bgcanvas/bg"
local SHAPE_LAYER = 8
local SHAPE_MASK = 1 << SHAPE_LAYER
-- the shapes a tap can select, with the sizes of their boxes (as the glTF file makes them)
local SHAPES = {
    crate = { 1.4, 1.4, 1.4 },
    pillar = { 0.9, 2.6, 0.9 },
    ball = { 1.6, 1.6, 1.6 },
    gem = { 1.2, 1.9, 1.2 },
}
local GLOW = { 0.42, 0.36, 0.12 }
local TARGET = { 0, 0.8, 0.3 }   -- what the camera looks at and goes round
local DISTANCE = 9
local DRAG_YAW, DRAG_PITCH = 0.3, 0.2   -- degrees per pixel dragged
local TAP_PIXELS = 12            -- a press that moves less than this is a tap, more a drag
local DISSOLVE_S, HOLD_MS = 2, 700
local DISSOLVE_SLOT = 0
local ORBIT_S = 5                -- the sun goes round once in this time

local world = 0                  -- node id of the 3D scene's root (it carries the frame tasks)
local panel = 0                  -- the UI over it
local camera, shapes, line, trail, mover = 0, 0, 0, 0, 0
local ids = {}                   -- name -> node id of each shape
local screen = 0                 -- the main screen, hidden while the scene shows
local background = 0
local back = nil
local press = nil                -- { x, y, lastx, lasty, dragged } of the finger held down off the UI
local clock = 0                  -- milliseconds since the scene opened

local state = { yaw = 0, pitch = 22, selected = nil, taps = 0, selections = 0, drags = 0, dissolves = 0 }
scene.state = state
scene.ids = ids

function scene.is_open()
    return world ~= 0 and znode.isvalid(world)
end

-- ---- the camera

local function place_camera()
    local yaw, pitch = math.rad(state.yaw), math.rad(state.pitch)
    local x = TARGET[1] + math.sin(yaw) * math.cos(pitch) * DISTANCE
    local y = TARGET[2] + math.sin(pitch) * DISTANCE
    local z = TARGET[3] - math.cos(yaw) * math.cos(pitch) * DISTANCE
    ztransform.setposition(camera, nil, x, y, z)
    ztransform.lookatvector(camera, nil, TARGET[1], TARGET[2], TARGET[3])
end

-- ---- selection

local function show_card()
    if state.selected then
        utext.setnortext(panel, "card/name", "已选择 Selected: " .. state.selected)
        znode.setchildrengrey(panel, "card", false, false)
    else
        utext.setnortext(panel, "card/name", "未选择 Nothing selected")
        znode.setchildrengrey(panel, "card", true, false)
    end
end

local function choose(name)
    if name == state.selected then return end
    if state.selected then zrenderer.setshader_vector4(ids[state.selected], nil, "_Emission", 0, 0, 0, 0) end
    state.selected = name
    if name then
        state.selections = state.selections + 1
        zrenderer.setshader_vector4(ids[name], nil, "_Emission", GLOW[1], GLOW[2], GLOW[3], 0)
    end
    show_card()
end

-- The shape under a screen point, through the camera; nil when the ray meets none.
function scene.shape_at(x, y)
    local hit = zcamera.shootray_check(camera, nil, SHAPE_MASK, x, y, 0, 0, 0)
    if hit == -1 then return nil end
    local name = znode.getname(hit, nil)
    return SHAPES[name] and name or nil
end

function scene.tap(x, y)
    state.taps = state.taps + 1
    local shape = scene.shape_at(x, y)
    if not shape then
        local gx, gz = walker.ground_at(camera, x, y)
        if gx then walker.walk_to(gx, gz) end
    end
    choose(shape)
end

-- One finger off the UI: a short press is a tap, anything longer a drag that turns the camera round.
function scene.onefinger(ms, st)
    if not scene.is_open() then return end
    local x, y = touchtool.onefingerxy()
    if st == 1 then
        press = { x = x, y = y, lastx = x, lasty = y, dragged = false }
    elseif st == 2 and press then
        if math.abs(x - press.x) + math.abs(y - press.y) > TAP_PIXELS then press.dragged = true end
        state.yaw = state.yaw - (x - press.lastx) * DRAG_YAW
        state.pitch = math.max(5, math.min(80, state.pitch - (y - press.lasty) * DRAG_PITCH))
        press.lastx, press.lasty = x, y
        place_camera()
    elseif st == 3 and press then
        if press.dragged then state.drags = state.drags + 1 else scene.tap(press.x, press.y) end
        press = nil
    end
end

-- ---- what moves

-- The ball burns away over two seconds, waits, comes back as long, waits, and again.
local function dissolve_cycle()
    if not scene.is_open() then return end
    local ball = ids.ball
    state.dissolves = state.dissolves + 1
    zrenderer.setdissolve(ball, nil, DISSOLVE_S, DISSOLVE_SLOT)
    ucoroutine.rundelay(world, nil, function()
        utween.playone(ball, DISSOLVE_SLOT):dorendererfloat(0, "_DisAmount", DISSOLVE_S)
            :oncomplete(function() ucoroutine.rundelay(world, nil, dissolve_cycle, HOLD_MS) end)
    end, DISSOLVE_S * 1000 + HOLD_MS)
end

-- Every frame: the sun goes round (its trail behind it), the line runs from the chosen shape (or the
-- pillar) to it, and the chosen shape's glow breathes.
function scene.update(ms)
    if not scene.is_open() then return end
    walker.update(ms)
    clock = clock + ms
    local a = clock / 1000 / ORBIT_S * 2 * math.pi
    local sx, sy, sz = 0.3 + math.cos(a) * 3.2, 1.7 + math.sin(a * 2) * 0.35, 0.3 + math.sin(a) * 3.2
    ztransform.setposition(mover, nil, sx, sy, sz)
    ztransform.setposition(trail, nil, sx, sy, sz)
    local from = state.selected or "pillar"
    local x, y, z = ztransform.getposition(ids[from], nil, 0, 0, 0)
    -- from the shape's centre: the sun dips below the shapes' tops, and a line run from a top down
    -- to it would lie just under the top face, its upper edge showing there as a sliver
    zlinerenderer.setposition(line, nil, 0, x, y, z)
    zlinerenderer.setposition(line, nil, 1, sx, sy, sz)
    if state.selected then
        local k = 0.75 + 0.25 * math.sin(clock / 180)
        zrenderer.setshader_vector4(ids[state.selected], nil, "_Emission", GLOW[1] * k, GLOW[2] * k, GLOW[3] * k, 0)
    end
    sceneeffects.update(ms, state.selected)
end

-- ---- opening and closing

local function make()
    if not bundles.open(BUNDLE, "scene") then return false end
    world = znode.addrootsync_check(BUNDLE, "scene3d", false)
    if world == 0 then
        mwlogger.lualogerror("scene: template missing")
        return false
    end
    shapes = znode.addsync_check(world, nil, BUNDLE, "shapes", false)
    local parent = znode.findabsolute_check(UI_PARENT)
    panel = parent ~= 0 and znode.addsync_check(parent, nil, BUNDLE, "scenepanel", false) or 0
    if shapes == 0 or panel == 0 then
        mwlogger.lualogerror("scene: model or panel missing")
        scene.close()
        return false
    end
    camera = ztransform.findchild_check(world, "camera")
    line = ztransform.findchild_check(world, "line")
    trail = ztransform.findchild_check(world, "trail")
    mover = ztransform.findchild_check(shapes, "mover")
    for name, size in pairs(SHAPES) do
        local id = ztransform.findchild_check(shapes, name)
        ids[name] = id
        znode.setlayer(id, nil, SHAPE_LAYER)
        zboxcollider.checkcomponent(id, nil)
        zboxcollider.setsize(id, nil, size[1], size[2], size[3])
    end
    ids.ground = ztransform.findchild_check(shapes, "ground")
    walker.ground(ids.ground)
    if not walker.open(world) then
        scene.close()
        return false
    end
    -- the crate's planks, shown in white light
    zmeshrenderer.setmattexture(ids.crate, nil, "_MainTex", BUNDLE, "crate_planks")
    zlinerenderer.setvertexcount(line, nil, 2)
    zlinerenderer.setwidth(line, nil, 0.05)
    ubutton.doclick(panel, "btn_back", function() scene.close() end)
    sceneeffects.attach(world, camera, ids, parent)
    return true
end

-- Opens the scene over the main screen (root node id `screen_root`); `on_back` runs once it has closed.
function scene.open(screen_root, on_back)
    if scene.is_open() then return true end
    screen, back = screen_root, on_back
    if not make() then return false end
    clock, press = 0, nil
    state.yaw, state.pitch, state.selected = 0, 22, nil
    place_camera()
    show_card()
    scene.update(0)
    ztrailrenderer.clearchildren(world, nil)
    -- the 3D camera draws below the interface: the screen and its backdrop step aside
    background = znode.findabsolute_check(BACKGROUND)
    if background ~= 0 then znode.setactive(background, nil, false) end
    if screen ~= 0 then znode.setactive(screen, nil, false) end
    ucoroutine.rundelay(world, nil, dissolve_cycle, HOLD_MS)
    return true
end

function scene.close()
    if world == 0 then return false end
    sceneeffects.detach()
    if znode.isvalid(world) then znode.delimmediate(world, nil) end
    if panel ~= 0 and znode.isvalid(panel) then znode.delimmediate(panel, nil) end
    world, panel, camera, shapes, line, trail, mover = 0, 0, 0, 0, 0, 0, 0
    walker.close()
    for k in pairs(ids) do ids[k] = nil end
    state.selected = nil
    press = nil
    if background ~= 0 and znode.isvalid(background) then znode.setactive(background, nil, true) end
    if screen ~= 0 and znode.isvalid(screen) then znode.setactive(screen, nil, true) end
    local done = back
    back = nil
    if done then done() end
    return true
end

-- Esc leaves the scene; true when it was open.
function scene.escape()
    if not scene.is_open() then return false end
    scene.close()
    return true
end

-- For the script tests: the node ids of the scene's parts.
function scene.parts()
    return { world = world, panel = panel, camera = camera, shapes = shapes, line = line, trail = trail, mover = mover }
end

return scene
