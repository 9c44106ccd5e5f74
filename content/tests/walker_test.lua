-- Script tests of the walking character of the 3D scene (zstart.walker), run inside the real host with
--   dotnet run --project src/App -- --test content/tests/walker_test.lua
local tt = testtool
local scene = require "zstart.scene"
local walker = require "zstart.walker"

local state = walker.state

local function open()
  if not scene.is_open() then
    tt.tap(tt.button("btn_scene"))
    tt.waituntil(function() return scene.is_open() end, 60, "the scene opens")
  end
  tt.frames(2)
  return scene.parts(), walker.parts()
end

-- Where a point of the ground shows on the screen.
local function on_screen(x, z)
  local sx, sy = zcamera.worldtoscreenpoint(scene.parts().camera, nil, x, 0, z, 0, 0, 0)
  return sx, sy
end

local function distance(ax, az, bx, bz)
  return math.sqrt((ax - bx) ^ 2 + (az - bz) ^ 2)
end

function test_the_character_stands_idle_in_the_scene()
  local _, w = open()
  tt.notequal(0, w.figure, "the character is there")
  local names = zanimator.getallaniname(w.figure, nil)
  tt.equal({ "idle", "walk" }, names, "its controller's clips, in order")
  tt.equal(1000, zanimator.getlength(w.figure, nil, "walk"), "a walk cycle lasts a second")
  tt.istrue(zanimator.getisloop(w.figure, nil, "idle"), "idling goes on")
  tt.isfalse(state.walking, "it does not walk by itself")
  local list = zrenderer.getrenderlistchild(w.figure, nil)
  tt.equal(1, #list, "one skinned mesh draws it")
end

function test_a_tap_on_the_ground_sends_it_walking_there_and_it_idles_on_arrival()
  local _, w = open()
  local walks, arrivals, steps = state.walks, state.arrivals, state.steps
  local tx, tz = -1.5, -3.2
  tt.touch(on_screen(tx, tz))
  tt.frames(3)
  tt.istrue(state.walking, "a tap on the ground starts a walk")
  tt.equal(walks + 1, state.walks, "one walk")
  tt.frames(40)
  local x, _, z = walker.position()
  local t = zanimator.getcurrentplaytime(w.figure, nil)
  tt.istrue(t > 0, "the animator plays")
  tt.waituntil(function() return not state.walking end, 600, "it arrives")
  x, _, z = walker.position()
  tt.near(0, distance(x, z, tx, tz), 0.15, "it stands where the tap was")
  tt.equal(arrivals + 1, state.arrivals, "one arrival")
  tt.istrue(state.steps > steps + 1, "it took steps, each with a puff of dust")
  -- the blend back to idle is short: half a second later the walk is over
  tt.frames(30)
  tt.near(2000, zanimator.getlength(w.figure, nil, "idle"), 0, "idle lasts two seconds")
  local before = state.steps
  tt.frames(60)
  tt.equal(before, state.steps, "standing, it raises no dust")
end

function test_a_tap_on_a_shape_selects_it_and_the_character_stays()
  open()
  local walks = state.walks
  local x, y, z = ztransform.getposition(scene.ids.gem, nil, 0, 0, 0)
  local sx, sy = zcamera.worldtoscreenpoint(scene.parts().camera, nil, x, y, z, 0, 0, 0)
  tt.touch(sx, sy)
  tt.frames(2)
  tt.equal("gem", scene.state.selected, "the gem is chosen")
  tt.equal(walks, state.walks, "and nobody walks")
end
