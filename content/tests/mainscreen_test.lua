-- Script tests of the sample game's main screen, run inside the real host with
--   dotnet run --project src/App -- --test content/tests
-- Each test_* function is a coroutine: testtool's waits step the game frame by frame.
local tt = testtool
local mainscreen = require "zstart.mainscreen"

-- The buttons come in one after the other; the start-up screen's logos go first.
local button = tt.button

local box = tt.box

-- The buttons sit in a block of their own: apart from one another and from the title, the greeting and
-- the chat bar by at least a button gap, all on the screen.
function test_the_buttons_keep_their_distance_from_each_other_and_the_chat_bar()
  button("btn_reload")
  tt.frames(2)
  local richtext = require "zstart.richtext"
  -- the greeting of a first start, or the one after a reload (an earlier test module reloaded the game)
  local things = { chat = box(richtext.state.chat, nil), title = box(mainscreen.root, "title"),
    welcome = box(mainscreen.root, "welcome") or box(mainscreen.root, "welcomeback") }
  local names = { "btn_play", "btn_menu", "btn_reload" }
  for _, name in ipairs(names) do things[name] = box(mainscreen.root, mainscreen.button_path(name)) end
  local screen = box(mainscreen.root, nil)
  local GAP = 16
  for _, name in ipairs(names) do
    local b = things[name]
    tt.istrue(b[1] >= screen[1] and b[3] <= screen[3] and b[2] >= screen[2] and b[4] <= screen[4], name .. " is on the screen")
    for other, o in pairs(things) do
      if other ~= name then
        local apart = b[3] + GAP <= o[1] or o[3] + GAP <= b[1] or b[4] + GAP <= o[2] or o[4] + GAP <= b[2]
        tt.istrue(apart, string.format("%s (%g,%g..%g,%g) keeps %d apart from %s (%g,%g..%g,%g)",
          name, b[1], b[2], b[3], b[4], GAP, other, o[1], o[2], o[3], o[4]))
      end
    end
  end
  -- the block keeps room for two more rows of buttons under Play, clear of the greeting and the chat bar
  local block = box(mainscreen.root, "buttons")
  tt.istrue(block[2] >= things.chat[4] + GAP and block[4] + GAP <= things.welcome[2], "the block lies between greeting and chat")
  local play, row = things.btn_play[4] - things.btn_play[2], things.btn_menu[4] - things.btn_menu[2]
  tt.istrue(block[4] - block[2] >= play + 3 * row, "the block has room for three rows under Play")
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

-- Beside the block of buttons, the radar card with its notice button on one side and the waving figure
-- standing in the light rings on the other keep to their own places, on the screen.
function test_the_cards_and_the_waving_figure_keep_to_their_own_places()
  button("btn_reload")
  tt.frames(2)
  local richtext = require "zstart.richtext"
  local card = require("zstart.uieffects").parts().card
  local root = mainscreen.root
  local function inside(a, b) return a[1] >= b[1] and a[3] <= b[3] and a[2] >= b[2] and a[4] <= b[4] end
  local function apart(a, b) return a[3] <= b[1] or b[3] <= a[1] or a[4] <= b[2] or b[4] <= a[2] end
  local side = { radar = box(card, "radar"), notice = box(card, "radar/btn_notice"), rings = box(card, "rings") }
  local figure = { figure = box(root, "waver/figure"), label = box(root, "waver/label") }
  local others = { buttons = box(root, "buttons"), chat = box(richtext.state.chat, nil) }
  for name, b in pairs(figure) do
    tt.istrue(inside(b, side.rings), name .. " of the waving figure stands in the light rings")
    for other, o in pairs(others) do tt.istrue(apart(b, o), name .. " of the waving figure keeps clear of " .. other) end
    tt.istrue(apart(b, side.radar) and apart(b, side.notice), name .. " of the waving figure keeps clear of the radar card")
  end
  for name, b in pairs(side) do
    tt.istrue(inside(b, box(root, nil)), name .. " is on the screen")
    for other, o in pairs(others) do tt.istrue(apart(b, o), name .. " keeps clear of " .. other) end
  end
end

-- The open menu is one modal layer: nothing of the main screen behind it is lit, tappable or cut off.
function test_the_open_menu_blocks_every_button_behind_it()
  local settings = require "zstart.settings"
  local settings_button = button("btn_settings")
  button("btn_views")
  tt.key("escape")
  tt.istrue(mainscreen.is_menu_open(), "Esc opens the menu")
  tt.frames(20) -- the settings button takes no second tap within 300 ms
  for _, name in ipairs({ "btn_settings", "btn_views", "btn_play", "btn_reload", "btn_notice" }) do
    tt.equal(0, tt.findbutton(name), name .. " cannot be reached above the menu")
  end
  -- the cards beside the buttons lie under the menu's dim layer too
  local card = require("zstart.uieffects").parts().card
  local ok, cx, cy = tt.center(card, "radar")
  tt.istrue(ok, "the radar card shows")
  tt.equal(ztransform.findchild_check(mainscreen.root, "menu"), tt.hit(cx, cy), "the menu's dim layer is over the radar card")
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
    local shown = box(mainscreen.root, mainscreen.button_path(name))
    if shown then
      local bl, bb, br, bt = table.unpack(shown)
      tt.istrue(bl >= l and br <= r and bb >= b and bt <= t,
        string.format("%s (%d..%d) lies under the panel (%d..%d) or is hidden", name, bb, bt, b, t))
    end
  end
  tt.key("escape")
  tt.frames(2)
  tt.istrue(box(mainscreen.root, mainscreen.button_path("btn_reload")) ~= nil, "the buttons come back with the menu closed")
end
