-- The scene effects of the sample's 3D scene (zstart.scene), from bundles "sceneeffects" and "customshader":
-- a warm point light hovering over the chosen shape (the ground brightens under it), the planar shadows of
-- the walking character and the gem turning with a slowly circling sun, a depth-fog switch, the weather presets, the curved ground
-- around the middle, a virtual-camera fly-through that blends back into the orbit camera, and a shield of light over
-- the chosen shape that glows where it cuts the ground and the shape (it reads the camera's depth texture, which
-- the scene's camera makes with VODepth).
local effects = {}

local bundles = require "zstart.bundles"
local walker = require "zstart.walker"

local BUNDLE = "sceneeffects"
local ROLE = "Brim Unlit Texture Role"
local SHADOWED = { "gem" }          -- the crate and the pillar keep the scene's own shader
local LIGHT_HEIGHT = 1.7
local SUN_DEGREES_S = 18          -- the sun goes round this fast
local FLY_END = 4.9               -- path position where the fly-through hands the camera back
local SHIELD = { crate = 1.25, pillar = 1.0, ball = 1.15, gem = 1.1 }   -- the shield's radius over each shape
local WEATHER_NAMES = { [0] = "晴 sunny", "多云 clouds", "黄昏 dusk", "阴 overcast", "小雨 light rain", "大雨 heavy rain",
                        "小雪 light snow", "大雪 heavy snow", "暴风雨 storm" }

local world, camera, panel, ids = 0, 0, 0, nil
local light, sun, curly, fog, brain, fly, weather, shield = 0, 0, 0, 0, 0, 0, 0, 0
local clock = 0

local state = { fog = false, curved = true, weather = 0, flying = false, flights = 0, weather_loads = 0 }
effects.state = state

local function label(button, text)
    utext.setnortext(panel, button .. "/label", text)
end

local function show_labels()
    label("btn_fog", state.fog and "雾 Fog: 开 on" or "雾 Fog: 关 off")
    label("btn_curve", state.curved and "弯曲 Curve: 开 on" or "弯曲 Curve: 关 off")
    -- two lines: the longer presets do not fit the button on one
    label("btn_weather", "天气 Weather\n" .. WEATHER_NAMES[state.weather])
    label("btn_fly", state.flying and "飞行中 Flying…" or "飞行 Fly-through")
end

-- Depth fog: on while its template lives (it sets the shaders' fog as it starts and clears it as it goes).
function effects.set_fog(on)
    if on and fog == 0 then fog = znode.addsync_check(world, nil, BUNDLE, "depthfog", false)
    elseif not on and fog ~= 0 then
        znode.delimmediate(fog, nil)
        fog = 0
    end
    state.fog = on
    show_labels()
end

function effects.set_curved(on)
    state.curved = on
    if curly ~= 0 then znode.setactive(curly, nil, on) end
    show_labels()
end

function effects.set_weather(id)
    state.weather = id
    if weather ~= 0 then uweather.setweatherid(weather, nil, id) end
    show_labels()
end

function effects.next_weather()
    effects.set_weather((state.weather + 1) % 9)
end

-- The fly-through: a virtual camera rides a path round the shapes; the camera's brain blends into it,
-- and back into the orbit camera when it has gone.
function effects.fly()
    if fly ~= 0 then return end
    fly = znode.addsync_check(world, nil, BUNDLE, "flythrough", false)
    if fly == 0 then return end
    state.flying = true
    state.flights = state.flights + 1
    show_labels()
end

local function land()
    if fly ~= 0 and znode.isvalid(fly) then znode.delimmediate(fly, nil) end
    fly = 0
    state.flying = false
    show_labels()
end

-- The shapes' shadows turn as the sun goes round; the light hovers over the chosen shape.
function effects.update(ms, selected)
    if world == 0 or not znode.isvalid(world) then return end
    clock = clock + ms
    ztransform.setlocaleulerangles(sun, nil, 52, (clock / 1000 * SUN_DEGREES_S) % 360, 0)
    for _, name in ipairs(SHADOWED) do uplayershadow.refreshshadow(ids[name], nil) end
    local figure = walker.parts().figure
    if figure ~= 0 then uplayershadow.refreshshadow(figure, nil) end
    local over = ids[selected or "crate"]
    local x, y, z = ztransform.getposition(over, nil, 0, 0, 0)
    local bob = math.sin(clock / 400) * 0.12
    ztransform.setposition(light, nil, x, LIGHT_HEIGHT + bob, z - 0.9)
    -- the shield stands on the ground round the chosen shape, and goes with the choice
    if shield ~= 0 then
        local r = selected and SHIELD[selected]
        if r then
            ztransform.setposition(shield, nil, x, 0, z)
            ztransform.setlocalscale(shield, nil, r, r, r)
        end
        if znode.activeself(shield, nil) ~= (r ~= nil) then znode.setactive(shield, nil, r ~= nil) end
    end
    if curly ~= 0 then
        local cx, cy, cz = ztransform.getposition(ids.ball, nil, 0, 0, 0)
        ztransform.setposition(curly, "player", cx, 0, cz)
    end
    if fly ~= 0 and uvcamcamera.getpathposition(fly, "vcam") >= FLY_END then land() end
end

-- The effects over the scene that zstart.scene has just made: its root, camera, shapes and UI parent.
function effects.attach(scene_world, scene_camera, shape_ids, ui_parent)
    world, camera, ids, clock = scene_world, scene_camera, shape_ids, 0
    if not bundles.open("customshader", "scene effects") or not bundles.open(BUNDLE, "scene effects") then return false end
    bundles.open("weather", "scene effects")
    -- the ground and the shadowed shapes draw with the shaders that read the point lights
    zmeshrenderer.setabmat(ids.ground, nil, BUNDLE, "litground")
    sun = znode.addsync_check(world, nil, BUNDLE, "sun", false)
    for _, name in ipairs(SHADOWED) do
        local id = ids[name]
        zmeshrenderer.setmatshader(id, nil, ROLE)
        uplayershadow.addshadow(id, nil, sun)
        local _, y = ztransform.getposition(id, nil, 0, 0, 0)
        uplayershadow.refreshshadowhight(id, nil, 0.02 - y)   -- the plane just above the ground (y = 0)
        uplayershadow.setalpha(id, nil, 0.42)
        uplayershadow.refreshshadow(id, nil)
    end
    -- the walking character draws with the role shader (its material "figure_paint" of bundle scene3d):
    -- its shadow lies on the ground at its feet, wherever it walks
    local figure = walker.parts().figure
    if figure ~= 0 then
        uplayershadow.addshadow(figure, nil, sun)
        uplayershadow.refreshshadowhight(figure, nil, 0.02)
        uplayershadow.setalpha(figure, nil, 0.42)
    end
    light = znode.addsync_check(world, nil, BUNDLE, "pointlight", false)
    shield = znode.addsync_check(world, nil, BUNDLE, "shield", false)
    -- the bend only: placed off the camera, the curved world leaves the orbiting camera's culling as it is
    -- (its own frustum would keep to the camera's pitch and look the same way whatever the yaw)
    curly = znode.addsync_check(world, nil, BUNDLE, "curly", false)
    brain = znode.addsync_check(camera, nil, BUNDLE, "brain", false)
    panel = ui_parent ~= 0 and znode.addsync_check(ui_parent, nil, BUNDLE, "effectspanel", false) or 0
    if panel ~= 0 then
        ubutton.doclick(panel, "btn_fog", function() effects.set_fog(not state.fog) end)
        ubutton.doclick(panel, "btn_curve", function() effects.set_curved(not state.curved) end)
        ubutton.doclick(panel, "btn_weather", effects.next_weather)
        ubutton.doclick(panel, "btn_fly", effects.fly)
    end
    state.fog, state.curved, state.weather, state.flying, state.weather_loads = false, true, 0, false, 0
    fog, fly = 0, 0
    uweather.loadasynweather(world, camera, function(id)
        state.weather_loads = state.weather_loads + 1
        weather = id
        if id ~= 0 then uweather.setweatherid(id, nil, state.weather) end
    end)
    show_labels()
    effects.update(0, nil)
    return true
end

function effects.detach()
    if panel ~= 0 and znode.isvalid(panel) then znode.delimmediate(panel, nil) end
    if fog ~= 0 and znode.isvalid(fog) then znode.delimmediate(fog, nil) end
    world, camera, panel, ids = 0, 0, 0, nil
    light, sun, curly, fog, brain, fly, weather, shield = 0, 0, 0, 0, 0, 0, 0, 0
    state.flying = false
end

-- For the script tests.
function effects.parts()
    return { light = light, sun = sun, curly = curly, fog = fog, brain = brain, fly = fly, weather = weather, panel = panel, shield = shield }
end

return effects
