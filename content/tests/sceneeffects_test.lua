-- Script tests of the scene effects (zstart.sceneeffects in the 3D scene, zstart.uieffects on the main screen),
-- run inside the real host with
--   dotnet run --project src/App -- --test content/tests/sceneeffects_test.lua
local tt = testtool
local scene = require "zstart.scene"
local effects = require "zstart.sceneeffects"
local uieffects = require "zstart.uieffects"

local function open()
  if not scene.is_open() then
    tt.tap(tt.button("btn_scene"))
    tt.waituntil(function() return scene.is_open() end, 60, "the scene opens")
  end
  tt.frames(2)
  return effects.parts()
end

local function position(id, path)
  local x, y, z = ztransform.getposition(id, path, 0, 0, 0)
  return { x, y, z }
end

function test_the_point_light_hovers_over_the_chosen_shape()
  local p = open()
  tt.notequal(0, p.light, "the scene has its point light")
  local function under(name)
    local l, s = position(p.light), position(scene.ids[name])
    return math.abs(l[1] - s[1]) < 0.01 and math.abs(l[3] - (s[3] - 0.9)) < 0.01 and l[2] > 1.4
  end
  tt.istrue(under("crate"), "with nothing chosen it lights the crate")
  scene.tap(zcamera.worldtoscreenpoint(scene.parts().camera, nil, table.unpack(position(scene.ids.gem))))
  tt.frames(2)
  tt.equal("gem", scene.state.selected, "the gem is chosen")
  tt.istrue(under("gem"), "the light moves over the gem")
end

function test_the_shield_of_light_stands_round_the_chosen_shape()
  local p = open()
  tt.notequal(0, p.shield, "the scene has its shield")
  scene.tap(zcamera.worldtoscreenpoint(scene.parts().camera, nil, table.unpack(position(scene.ids.pillar))))
  tt.frames(2)
  tt.equal("pillar", scene.state.selected, "the pillar is chosen")
  tt.istrue(znode.activeself(p.shield, nil), "the shield shows")
  local s, c = position(p.shield), position(scene.ids.pillar)
  tt.near(c[1], s[1], 0.01, "over the pillar")
  tt.near(c[3], s[3], 0.01, "over the pillar")
  tt.near(0, s[2], 0.01, "standing on the ground")
  scene.tap(4, 4)   -- the sky: nothing chosen
  tt.frames(2)
  tt.equal(nil, scene.state.selected, "nothing is chosen")
  tt.isfalse(znode.activeself(p.shield, nil), "the shield goes with the choice")
end

function test_the_shadows_turn_with_the_sun()
  local p = open()
  local _, y1 = ztransform.getlocaleulerangles(p.sun, nil, 0, 0, 0)
  tt.frames(30)
  local _, y2 = ztransform.getlocaleulerangles(p.sun, nil, 0, 0, 0)
  tt.near(9, (y2 - y1) % 360, 0.5, "half a second turns the sun by nine degrees")
end

function test_the_fog_switch_makes_and_removes_the_depth_fog()
  local p = open()
  tt.equal(0, p.fog, "no fog at first")
  tt.tap(p.panel, "btn_fog")
  tt.frames(2)
  tt.istrue(effects.state.fog, "the switch turns it on")
  tt.notequal(0, effects.parts().fog, "with the fog's object")
  tt.notequal(0, tt.findtext("雾 Fog: 开 on"), "and says so")
  tt.frames(20)   -- a button takes one press in 300 ms
  tt.tap(p.panel, "btn_fog")
  tt.frames(2)
  tt.isfalse(effects.state.fog, "again turns it off")
  tt.equal(0, effects.parts().fog, "and the object goes")
end

function test_the_curve_switch_bends_and_straightens_the_ground()
  local p = open()
  tt.istrue(znode.activeself(p.curly, nil), "the ground is curved at first")
  tt.tap(p.panel, "btn_curve")
  tt.frames(2)
  tt.isfalse(znode.activeself(p.curly, nil), "the switch straightens it")
  tt.notequal(0, tt.findtext("弯曲 Curve: 关 off"), "and says so")
  effects.set_curved(true)
end

function test_the_fly_through_rides_its_path_and_hands_the_camera_back()
  local p = open()
  local cam = scene.parts().camera
  local before = position(cam)
  tt.tap(p.panel, "btn_fly")
  tt.frames(2)
  tt.istrue(effects.state.flying, "the fly-through starts")
  local fly = effects.parts().fly
  tt.frames(60)
  tt.istrue(uvcamcamera.getpathposition(fly, "vcam") > 0.3, "the virtual camera rides its path")
  tt.waituntil(function() return not effects.state.flying end, 1200, "the ride ends")
  tt.waituntil(function() return uvcamcamera.getblendweight(cam, "brain") == 0 end, 200, "the blend back ends")
  local after = position(cam)
  tt.near(before[1], after[1], 0.01, "the camera is back where it orbits")
  tt.near(before[3], after[3], 0.01, "the camera is back where it orbits")
end

function test_the_main_screen_shows_a_radar_chart_and_light_rings()
  if scene.is_open() then scene.close() end
  tt.button("btn_scene")
  local card = uieffects.parts().card
  tt.notequal(0, card, "the effects card is on the main screen")
  local first = uieffects.state.chart
  tt.frames(190)
  tt.notequal(first, uieffects.state.chart, "the chart moves to the next values")
  local sx1 = ztransform.getlocalscale(card, "rings/loop/ring0", 0, 0, 0)
  tt.frames(10)
  local sx2 = ztransform.getlocalscale(card, "rings/loop/ring0", 0, 0, 0)
  tt.notequal(sx1, sx2, "the rings grow")
end

function test_the_notice_opens_a_web_page_that_esc_closes()
  if scene.is_open() then scene.close() end
  local card = uieffects.parts().card
  tt.button("btn_scene")
  tt.tap(card, "radar/btn_notice")
  tt.frames(2)
  tt.equal(1, uieffects.state.notices, "the notice button was pressed")
  tt.notequal(0, tt.findtext("https://example.org/gamehost/notice"), "the page shows its address")
  tt.key("escape")
  tt.frames(2)
  tt.equal(0, tt.findtext("https://example.org/gamehost/notice"), "Esc closes it")
end

function test_the_weather_picker_cycles_the_nine_presets()
  local p = open()
  tt.waituntil(function() return effects.parts().weather ~= 0 end, 120, "the weather is made")
  tt.equal(1, effects.state.weather_loads, "once")
  local seen = {}
  for i = 1, 9 do
    tt.frames(20)   -- a button takes one press in 300 ms
    tt.tap(p.panel, "btn_weather")
    tt.frames(2)
    seen[#seen + 1] = effects.state.weather
    -- the preset's name stands clear of the button's edges, every line of it
    local b = tt.box(p.panel, "btn_weather")
    local w, h = utext.getrectxy(p.panel, "btn_weather/label", 0, 0)
    tt.istrue(w <= b[3] - b[1] - 16 and h <= b[4] - b[2], string.format("the label of preset %d fits its button (%.0fx%.0f in %.0fx%.0f)",
      effects.state.weather, w, h, b[3] - b[1], b[4] - b[2]))
  end
  tt.equal({ 1, 2, 3, 4, 5, 6, 7, 8, 0 }, seen, "each tap the next preset, sunny again after the storm")
  effects.set_weather(8)
  tt.frames(30)
  local w = effects.parts().weather
  tt.istrue(znode.activeself(w, "storm"), "the storm's rain falls")
  tt.isfalse(znode.activeself(w, "lightrain"), "and no other")
  tt.istrue(znode.activeself(w, "clouds1"), "under clouds")
  effects.set_weather(0)
  tt.frames(2)
  tt.isfalse(znode.activeself(w, "storm"), "sunny stops it")
  tt.isfalse(znode.activeself(w, "clouds1"), "and clears the sky")
end
