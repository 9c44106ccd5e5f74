-- Script tests of the sample game's main screen, run inside the real host with
--   dotnet run --project src/App -- --test content/tests
-- Each test_* function is a coroutine: testtool's waits step the game frame by frame.
local tt = testtool
local mainscreen = require "zstart.mainscreen"

-- The buttons come in one after the other; the start-up screen's logos go first.
local button = tt.button

function test_play_sends_a_token_across_the_screen()
  local plays = mainscreen.stats.plays
  tt.tap(button("btn_play"))
  -- The round starts behind a scene transition, half-way through it.
  tt.waituntil(function() return mainscreen.stats.plays > plays end, 120, "the round starts after one tap")
  tt.equal(plays + 1, mainscreen.stats.plays, "plays after one tap")

  local tokens = ztransform.findchild_check(mainscreen.root, "tokens")
  tt.waituntil(function() return ztransform.getcountoflistchild(tokens, nil) > 0 end, 10, "a token appears")
  local token = ztransform.getonechild_check(tokens, nil, 1)
  local x0 = zrecttransform.getanchoredpos2d(token, nil, 0, 0)
  tt.frames(30)
  local x1 = zrecttransform.getanchoredpos2d(token, nil, 0, 0)
  tt.istrue(x1 > x0 + 100, "the token moves right (from " .. x0 .. " to " .. x1 .. ")")

  -- It leaves the screen at the right edge and removes itself.
  tt.waituntil(function() return not znode.isvalid(token) end, 600, "the token leaves the screen")
end

function test_escape_opens_and_closes_the_menu()
  button("btn_menu")
  tt.isfalse(mainscreen.is_menu_open(), "the menu starts closed")
  tt.key("escape")
  tt.istrue(mainscreen.is_menu_open(), "Esc opens the menu")
  tt.key("escape")
  tt.isfalse(mainscreen.is_menu_open(), "a second Esc closes it")
end

function test_the_menu_button_opens_the_menu_and_close_shuts_it()
  tt.tap(button("btn_menu"))
  tt.istrue(mainscreen.is_menu_open(), "the menu is open")
  tt.tap(button("btn_close"))
  tt.isfalse(mainscreen.is_menu_open(), "the menu is closed")
end

function test_a_tap_on_empty_space_leaves_a_spark()
  button("btn_play")
  local sparks = mainscreen.stats.sparks
  tt.touch(60, 60)
  tt.equal(sparks + 1, mainscreen.stats.sparks, "sparks after a tap beside the buttons")
end

function test_reload_restarts_the_game()
  -- The reload ends this test with the old Lua state; the runner checks that the game starts again.
  tt.tap(button("btn_reload"))
  tt.frames(600)
  tt.fail("the game did not reload")
end

local box = tt.box

-- The open menu is one modal layer: nothing of the main screen behind it is lit, tappable or cut off.
function test_the_open_menu_blocks_every_button_behind_it()
  local settings = require "zstart.settings"
  local settings_button = button("btn_settings")
  button("btn_views")
  tt.key("escape")
  tt.istrue(mainscreen.is_menu_open(), "Esc opens the menu")
  tt.frames(20) -- the settings button takes no second tap within 300 ms
  for _, name in ipairs({ "btn_settings", "btn_views", "btn_play", "btn_reload" }) do
    tt.equal(0, tt.findbutton(name), name .. " cannot be reached above the menu")
  end
  local ok, x, y = tt.center(settings_button, nil)
  tt.istrue(ok, "the settings button is still on the screen, dimmed")
  tt.touch(x, y)
  tt.frames(20)
  tt.isfalse(settings.is_open(), "a tap on the dimmed settings button opens nothing")
  tt.istrue(mainscreen.is_menu_open(), "and leaves the menu open")
  tt.key("escape")
  tt.isfalse(mainscreen.is_menu_open(), "Esc closes the menu")
end

function test_no_button_of_the_main_screen_shows_cut_off_below_the_open_menu()
  mainscreen.set_menu(false)
  button("btn_reload")
  tt.key("escape")
  tt.frames(2)
  local panel = box(mainscreen.root, "menu/panel")
  tt.istrue(panel ~= nil, "the menu panel shows")
  local l, b, r, t = table.unpack(panel)
  for _, name in ipairs({ "btn_play", "btn_menu", "btn_reload" }) do
    local shown = box(mainscreen.root, "buttons/" .. name)
    if shown then
      local bl, bb, br, bt = table.unpack(shown)
      tt.istrue(bl >= l and br <= r and bb >= b and bt <= t,
        string.format("%s (%d..%d) lies under the panel (%d..%d) or is hidden", name, bb, bt, b, t))
    end
  end
  tt.key("escape")
  tt.frames(2)
  tt.istrue(box(mainscreen.root, "buttons/btn_reload") ~= nil, "the buttons come back with the menu closed")
end
