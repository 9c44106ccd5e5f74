-- The game's own tests, run inside the real host on virtual time (see docs/first-game.md):
--   App --test tests --package 'out!assets'
-- Every test_* function runs as a coroutine; testtool's waits step the game frame by frame.
local tt = testtool
local screen = require "zstart.screen"

function test_a_tap_counts_and_the_count_is_saved()
  local before = screen.taps()
  tt.tap(tt.button("btn_tap"))
  tt.frames(1)
  tt.equal(before + 1, datatool.getdefaultint("taps"), "the tap is saved")
  tt.equal("Taps: " .. (before + 1), utext.gettext(screen.root, "label"), "the label shows it")
end

function test_the_button_bounces_on_a_tap_and_settles_back()
  tt.tap(tt.button("btn_tap"))
  tt.frames(4)
  local x = ztransform.getlocalscale(screen.button, nil, 0, 0, 0)
  tt.istrue(x > 1.02, "the button grows (scale " .. x .. ")")
  tt.frames(30)
  tt.near(1, ztransform.getlocalscale(screen.button, nil, 0, 0, 0), 0.001)
end

function test_the_list_shows_every_level()
  tt.button("btn_tap")
  for i, level in ipairs(screen.levels) do
    tt.notequal(0, tt.findtext(i .. ". " .. level.name .. "  " .. string.rep("★", level.stars)), level.name .. " is listed")
  end
end
