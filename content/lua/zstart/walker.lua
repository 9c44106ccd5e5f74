-- The walking character of the 3D scene (bundle "scene3d"): a skinned figure from a glTF file
-- ("character"), played by an animator with the controller "walker". A tap on the ground sends it
-- there: it turns to face the place, walks (trigger "walk") and stands idle again (trigger "stop") once
-- it arrives. At each step (the walk clip's two foot-falls, at 0 and 0.5 of its length) a puff of dust
-- (the particle system "dust", in world space) rises where the foot came down.
local walker = {}

local BUNDLE = "scene3d"
local GROUND_LAYER = 9
local SPEED = 1.6               -- units a second
local ARRIVED = 0.05            -- closer than this to the target is there
local START = { 1.6, 0, -2.4 }  -- where it stands when the scene opens
local SCALE = 0.8               -- the figure is made 1.85 tall: a little smaller beside the shapes
local FOOT = 0.09 * SCALE       -- a foot's distance from the middle, sideways

local world, figure, dust = 0, 0, 0
local pos = { START[1], START[2], START[3] }
local heading = { 0, 0, -1 }    -- the way it faces (the figure's front is its -z)
local target = nil
local last_phase = 0            -- where in the walk clip the last frame was, 0 to 1

local state = { walking = false, walks = 0, arrivals = 0, steps = 0 }
walker.state = state

function walker.is_open() return figure ~= 0 and znode.isvalid(figure) end

function walker.parts() return { figure = figure, dust = dust } end

function walker.position() return pos[1], pos[2], pos[3] end

local function place()
    ztransform.setposition(figure, nil, pos[1], pos[2], pos[3])
    -- look at a point behind it: the figure's -z then faces the way it goes
    ztransform.lookatvector(figure, nil, pos[1] - heading[1], pos[2], pos[3] - heading[3])
end

-- A puff of dust under the foot that came down (left or right of the middle).
local function step(left)
    state.steps = state.steps + 1
    local side = left and 1 or -1
    -- sideways is the heading turned a quarter round y
    local x = pos[1] - heading[3] * FOOT * side
    local z = pos[3] + heading[1] * FOOT * side
    ztransform.setposition(dust, nil, x, 0.02, z)
    zparticlesystem.doplay(dust, nil)
end

function walker.open(root)
    world = root
    figure = znode.addsync_check(world, nil, BUNDLE, "character", false)
    dust = znode.addsync_check(world, nil, BUNDLE, "dust", false)
    if figure == 0 or dust == 0 then
        mwlogger.lualogerror("walker: character or dust missing")
        return false
    end
    ztransform.setlocalscale(figure, nil, SCALE, SCALE, SCALE)
    zanimator.setcontroller(figure, nil, BUNDLE, "walker")
    zanimator.setplaymode(figure, nil, 1)
    pos = { START[1], START[2], START[3] }
    heading = { 0, 0, -1 }
    target, state.walking, last_phase = nil, false, 0
    place()
    return true
end

function walker.close()
    world, figure, dust, target = 0, 0, 0, nil
    state.walking = false
end

-- Sends the figure to a point of the ground.
function walker.walk_to(x, z)
    if not walker.is_open() then return end
    local dx, dz = x - pos[1], z - pos[3]
    local d = math.sqrt(dx * dx + dz * dz)
    if d < ARRIVED then return end
    target = { x, z }
    heading = { dx / d, 0, dz / d }
    place()
    if not state.walking then
        state.walking = true
        state.walks = state.walks + 1
        zanimator.setstrtrigger(figure, nil, "stop", false)
        zanimator.setstrtrigger(figure, nil, "walk", true)
    end
end

-- The point of the ground under a screen point, through the camera; nil off the ground.
function walker.ground_at(camera, sx, sy)
    local hit, x, y, z = zcamera.shootray_check(camera, nil, 1 << GROUND_LAYER, sx, sy, 0, 0, 0)
    if hit == -1 then return nil end
    return x, z
end

-- Gives the scene's ground a box to hit on a layer of its own.
function walker.ground(id)
    znode.setlayer(id, nil, GROUND_LAYER)
    zboxcollider.checkcomponent(id, nil)
    zboxcollider.setsize(id, nil, 30, 0.02, 30)
end

function walker.update(ms)
    if not walker.is_open() or not target then return end
    local dx, dz = target[1] - pos[1], target[2] - pos[3]
    local d = math.sqrt(dx * dx + dz * dz)
    local move = SPEED * ms / 1000
    if d <= math.max(move, ARRIVED) then
        pos[1], pos[3] = target[1], target[2]
        target = nil
        state.walking = false
        state.arrivals = state.arrivals + 1
        zanimator.setstrtrigger(figure, nil, "walk", false)
        zanimator.setstrtrigger(figure, nil, "stop", true)
        place()
        return
    end
    pos[1] = pos[1] + dx / d * move
    pos[3] = pos[3] + dz / d * move
    place()
    -- the feet come down at the start and the middle of the walk clip
    local length = zanimator.getlength(figure, nil, "walk") / 1000
    local t = zanimator.getcurrentplaytime(figure, nil)
    if length > 0 and t > 0 then
        local phase = (t / length) % 1
        if phase < last_phase then step(true)
        elseif last_phase < 0.5 and phase >= 0.5 then step(false) end
        last_phase = phase
    end
end

return walker
