-- Script tests of the waving figure of the main screen (zstart.waver), run inside the real host with
--   dotnet run --project src/App -- --test content/tests/waver_test.lua
local tt = testtool
local waver = require "zstart.waver"

local state = waver.state

function test_the_figure_waves_and_the_label_counts_the_waves()
  tt.button("btn_play")   -- the main screen is up
  local figure = waver.figure()
  tt.notequal(0, figure, "the figure is on the main screen")
  tt.istrue(zbony.checkhasani(figure, nil, "wave"), "it knows how to wave")
  tt.near(1.6, zbony.getuibonyanilength(figure, nil, "wave"), 0.001, "a wave lasts 1.6 s")
  tt.waituntil(function() return state.waves >= 1 end, 600, "it waves within a few seconds")
  tt.notequal(0, tt.findtext("挥手 Wave ×" .. state.waves), "the label shows the wave")
  local first = state.waves
  tt.waituntil(function() return state.waves > first end, 400, "and waves again")
  tt.equal(state.events, state.waves, "every event it raised was a wave")
end

function test_the_wave_opens_the_hand_and_then_the_figure_stands_idle_again()
  local figure = waver.figure()
  local waves = state.waves
  tt.waituntil(function() return state.waves > waves end, 300, "a wave's event comes")
  local open = zbony.getuislotattachment(figure, nil, "hand_r")
  tt.notequal(nil, open, "the hand shows")
  tt.waituntil(function() return zbony.getuislotattachment(figure, nil, "hand_r") ~= open end, 120, "the hand closes after the wave")
  local closed = zbony.getuislotattachment(figure, nil, "hand_r")
  tt.notequal(nil, closed, "a closed hand, not an empty slot")
  waves = state.waves
  tt.waituntil(function() return state.waves > waves end, 300, "the next wave")
  tt.equal(open, zbony.getuislotattachment(figure, nil, "hand_r"), "the same open hand waves again")
end

function test_it_goes_on_waving_after_the_3d_scene_was_shown_and_closed()
  local scene = require "zstart.scene"
  tt.tap(tt.button("btn_scene"))
  tt.waituntil(function() return scene.is_open() end, 60, "the scene opens")
  tt.frames(30)
  tt.key("escape")
  tt.waituntil(function() return not scene.is_open() end, 60, "Esc closes the scene")
  local waves = state.waves
  tt.waituntil(function() return state.waves > waves end, 400, "the figure waves again on the main screen")
end
