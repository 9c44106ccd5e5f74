-- Script tests of the 3D scene (zstart.scene), run inside the real host with
--   dotnet run --project src/App -- --test content/tests/scene_test.lua
local tt = testtool
local scene = require "zstart.scene"
local mainscreen = require "zstart.mainscreen"

local state = scene.state

-- Opens the scene from the main screen's button (the tests share one game: an open scene stays open).
local function open()
  if not scene.is_open() then
    tt.tap(tt.button("btn_scene"))
    tt.waituntil(function() return scene.is_open() end, 60, "the scene opens")
  end
  tt.frames(2)
  return scene.parts()
end

-- Where a shape's centre shows on the screen.
local function on_screen(name)
  local p = scene.parts()
  local x, y, z = ztransform.getposition(scene.ids[name], nil, 0, 0, 0)
  local sx, sy = zcamera.worldtoscreenpoint(p.camera, nil, x, y, z, 0, 0, 0)
  return sx, sy
end

local function distance(a, b)
  return math.sqrt((a[1] - b[1]) ^ 2 + (a[2] - b[2]) ^ 2 + (a[3] - b[3]) ^ 2)
end

function test_the_scene_button_opens_a_3d_scene_over_the_screen()
  local p = open()
  tt.isfalse(znode.activeinhierarchy(mainscreen.root, nil), "the main screen steps aside")
  tt.notequal(0, p.camera, "the scene has its camera")
  tt.equal(50, zcamera.getfieldofview(p.camera, nil), "the camera's field of view comes from the template")
  -- the shapes come from the glTF file, each drawing with its bundle material
  local list = zrenderer.getrenderlistchild(p.shapes, nil)
  tt.equal(6, #list, "ground, four shapes and the sun")
  tt.equal("pillar", zmeshrenderer.getmatname(scene.ids.pillar, nil), "the pillar draws with the bundle's material")
  tt.equal("crate (Instance)", zmeshrenderer.getmatname(scene.ids.crate, nil), "the crate's planks went on a copy of its own")
  tt.istrue(zboxcollider.checkrigidbodycomponenthave(scene.ids.gem, nil), "the shapes have boxes to hit")
  tt.notequal(0, tt.findtext("未选择 Nothing selected"), "nothing is chosen yet")
end

function test_tapping_a_shape_selects_it_and_tapping_the_sky_lets_it_go()
  open()
  for _, name in ipairs({ "crate", "ball", "gem", "pillar" }) do
    local x, y = on_screen(name)
    tt.touch(x, y)
    tt.frames(2)
    tt.equal(name, state.selected, "a tap on the " .. name .. " selects it")
    tt.notequal(0, tt.findtext("已选择 Selected: " .. name), "the card names it")
  end
  -- the ray goes through the screen point: just above the pillar there is nothing
  tt.touch(640, 700)
  tt.frames(2)
  tt.equal(nil, state.selected, "a tap on the sky lets the shape go")
  tt.notequal(0, tt.findtext("未选择 Nothing selected"), "the card says so again")
end

function test_a_shape_is_hit_only_where_the_ray_meets_its_box()
  local p = open()
  local x, y = on_screen("ball")
  tt.equal("ball", scene.shape_at(x, y), "the ball's centre")
  tt.equal(nil, scene.shape_at(x, 715), "far below it, only the ground (which takes no taps)")
  -- the mask keeps to the shapes' layer: a cast with another layer hits nothing and keeps its values
  local id, hx, hy, hz = zcamera.shootray_check(p.camera, nil, 1, x, y, 7, 8, 9)
  tt.equal({ -1, 7, 8, 9 }, { id, hx, hy, hz }, "a mask without the shapes' layer")
end

function test_dragging_turns_the_camera_round_the_shapes_without_selecting()
  local p = open()
  local taps = state.taps
  local cx, cy, cz = ztransform.getposition(p.camera, nil, 0, 0, 0)
  tt.drag(400, 400, 700, 360, 12)
  tt.frames(2)
  local nx, ny, nz = ztransform.getposition(p.camera, nil, 0, 0, 0)
  tt.istrue(distance({ cx, cy, cz }, { nx, ny, nz }) > 1, "the camera moved")
  tt.near(distance({ cx, cy, cz }, { 0, 0.8, 0.3 }), distance({ nx, ny, nz }, { 0, 0.8, 0.3 }), 0.01, "at the same distance from what it looks at")
  local fx, fy, fz = ztransform.getforward(p.camera, nil, 0, 0, 0)
  local d = distance({ nx, ny, nz }, { 0, 0.8, 0.3 })
  tt.near(0, distance({ nx + fx * d, ny + fy * d, nz + fz * d }, { 0, 0.8, 0.3 }), 0.01, "still looking at the shapes")
  tt.equal(taps, state.taps, "a drag is no tap")
end

function test_the_ball_dissolves_away_and_comes_back()
  open()
  local ball = scene.ids.ball
  local function amount() return zmeshrenderer.getshaderchildren_float(ball, nil, "_DisAmount") end
  tt.waituntil(function() return amount() > 0.3 and amount() < 0.7 end, 240, "half way")
  tt.waituntil(function() return amount() == 1 end, 240, "the ball is gone")
  tt.waituntil(function() return amount() == 0 end, 360, "and back")
  tt.istrue(state.dissolves >= 1, "counted")
end

function test_the_sun_goes_round_with_its_trail_and_the_line_follows()
  local p = open()
  local x1, y1, z1 = ztransform.getposition(p.mover, nil, 0, 0, 0)
  tt.frames(30)
  local x2, y2, z2 = ztransform.getposition(p.mover, nil, 0, 0, 0)
  tt.istrue(distance({ x1, y1, z1 }, { x2, y2, z2 }) > 1, "the sun moves")
  local tx, ty, tz = ztransform.getposition(p.trail, nil, 0, 0, 0)
  tt.near(0, distance({ tx, ty, tz }, { x2, y2, z2 }), 0.001, "its trail with it")
end

function test_back_and_esc_return_to_the_main_screen()
  local p = open()
  tt.tap(ztransform.findchild_check(p.panel, "btn_back"))
  tt.frames(2)
  tt.isfalse(scene.is_open(), "Back closes the scene")
  tt.isfalse(znode.isvalid(p.world), "its objects are gone")
  tt.istrue(znode.activeinhierarchy(mainscreen.root, nil), "the main screen is back")
  open()
  tt.key("escape")
  tt.frames(2)
  tt.isfalse(scene.is_open(), "Esc closes it too")
  tt.isfalse(mainscreen.is_menu_open(), "without opening the menu")
  -- the main screen takes its taps again
  tt.tap(tt.button("btn_menu"))
  tt.frames(2)
  tt.istrue(mainscreen.is_menu_open(), "the menu opens")
  tt.key("escape")
end
