-- Script tests of the sample game's main screen, run inside the real host with
--   dotnet run --project src/App -- --test content/tests
-- Each test_* function is a coroutine: testtool's waits step the game frame by frame.
local tt = testtool
local mainscreen = require "zstart.mainscreen"

-- The buttons come in one after the other; the start-up screen's logos go first.
local function button(name)
  tt.waituntil(function() return not tt.launching end, 900, "the start-up screen goes")
  local id = 0
  tt.waituntil(function()
    id = tt.findbutton(name)
    return id ~= 0
  end, 900, "button " .. name .. " shows up")
  return id
end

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
