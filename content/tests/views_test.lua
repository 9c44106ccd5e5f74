-- Script tests of the sample game's views (the "Views" button on the main screen), run inside the real
-- host with
--   dotnet run --project src/App -- --test content/tests/views_test.lua
local tt = testtool
local views = require "zstart.views"
local mainscreen = require "zstart.mainscreen"
local richtext = require "zstart.richtext"

local button = tt.button

-- The tests share one game: the panel may still be open from the one before.
local function open(tab)
  if not views.is_open() then tt.tap(button("btn_views")) end
  tt.istrue(views.is_open(), "the views panel opens")
  if tab then tt.tap(button("btn_" .. tab)) end
  tt.frames(2)
end

local box = tt.box

-- The centre of a node of the panel's sections.
local function centre(path)
  local ok, x, y = tt.center(views.panel_id(), "sections/" .. path)
  tt.istrue(ok, path .. " shows")
  return x, y
end

function test_the_mail_list_fills_only_the_rows_in_view()
  open("mail")
  tt.waituntil(function() return tt.findtext("Message #1") ~= 0 or tt.findtext("Gift #1") ~= 0 or tt.findtext("Reward #1") ~= 0
    or tt.findtext("Event #1") ~= 0 end, 60, "the first mail shows")
  local fills = views.state.fills
  tt.istrue(fills > 0 and fills < 20, "a few rows are filled for 10,000 mails (" .. fills .. ")")
  tt.equal(0, tt.findtext("10,000 / 10,000"), "the last mail is not made")
end

function test_a_drag_scrolls_the_mail_list_and_refills_the_rows_that_enter()
  open("mail")
  tt.frames(10)
  local x, y = centre("mail/list")
  local before = views.state.fills
  -- a slow drag upwards by 400 pixels moves the list on by a few rows
  tt.drag(x, y - 200, x, y + 200, 20)
  tt.frames(5)
  tt.istrue(views.state.fills > before, "rows entering the view are filled")
  tt.istrue(views.state.fills - before < 12, "only the entering rows are filled (" .. (views.state.fills - before) .. ")")
  tt.equal(0, tt.findtext("1 / 10,000"), "the first mail has scrolled out")
  tt.notequal(0, tt.findtext("6 / 10,000"), "the sixth mail is in view")
end

function test_mails_with_a_gift_get_a_taller_row()
  open("mail")
  -- back to the top, wherever the list was left
  utableview.scrolltoindex(views.panel_id(), "sections/mail/list/content", 1, 0.5, 0)
  tt.frames(40)
  local gift = tt.findtext("3 / 10,000")
  local plain = tt.findtext("1 / 10,000")
  tt.notequal(0, gift, "mail 3 shows")
  -- the number sits in the row's corner: the row is its parent
  local _, gh = zrecttransform.getsizedelta(ztransform.getparent_check(gift, nil), nil, 0, 0)
  local _, ph = zrecttransform.getsizedelta(ztransform.getparent_check(plain, nil), nil, 0, 0)
  tt.equal(150, gh, "a mail with a gift")
  tt.equal(100, ph, "a plain mail")
end

function test_a_flick_turns_the_carousel_one_page()
  open("pages")
  tt.waituntil(function() return views.state.page == 1 end, 30, "the first page is selected")
  local x, y = centre("pages/view")
  tt.drag(x + 200, y, x - 100, y, 4)
  tt.waituntil(function() return views.state.page == 2 end, 60, "the flick ends on page 2")
  tt.frames(40)
  tt.drag(x + 200, y, x - 100, y, 4)
  tt.waituntil(function() return views.state.page == 3 end, 60, "the next flick ends on page 3")
  tt.frames(40)
  tt.drag(x + 200, y, x - 100, y, 4)
  tt.frames(40)
  tt.equal(3, views.state.page, "the last page stays")
end

function test_the_book_turns_a_spread_at_a_time()
  open("book")
  tt.equal(1, views.state.spread, "the book opens on its first spread")
  tt.tap(button("btn_booknext"))
  tt.waituntil(function() return views.state.spread == 2 end, 120, "Next turns to spread 2")
  tt.tap(button("btn_bookprev"))
  tt.waituntil(function() return views.state.spread == 1 end, 120, "Back turns to spread 1")
end

function test_the_heroes_open_on_a_full_arc_and_snap_to_the_centre_after_a_drag()
  open("heroes")
  tt.waituntil(function() return views.state.hero == 4 end, 30, "the middle hero of seven is chosen")
  tt.frames(2)
  -- heroes show on both sides of the centre, as many on the left as on the right
  local view = box(views.panel_id(), "sections/heroes/view")
  local mid = (view[1] + view[3]) / 2
  local left, right = 0, 0
  for _, name in ipairs({ "Aria", "Borin", "Chen", "Eli", "Fen", "Gus" }) do
    local b = box(tt.findtext(name), nil)
    if b and b[3] > view[1] and b[1] < view[3] then
      if (b[1] + b[3]) / 2 < mid then left = left + 1 else right = right + 1 end
    end
  end
  tt.istrue(left >= 2 and left == right, string.format("%d heroes on the left, %d on the right", left, right))

  local x, y = centre("heroes/view")
  tt.drag(x, y, x - 150, y, 6)
  tt.waituntil(function() return views.state.hero == 5 end, 60, "a drag to the left chooses the next hero")
  tt.notequal(0, tt.findtext("出战 Chosen: Eli"), "the chosen hero is named")
end

function test_escape_closes_the_panel()
  open("mail")
  tt.key("escape")
  tt.isfalse(views.is_open(), "Esc closes the panel")
  tt.isfalse(mainscreen.is_menu_open(), "and does not open the menu behind it")
end

function test_the_guided_step_lets_only_play_through()
  open()
  tt.tap(button("btn_guide"))
  tt.isfalse(views.is_open(), "the panel closes for the guide")
  tt.istrue(views.guide_showing(), "the guide dims the screen")
  tt.frames(2)
  -- its prompt sits in clear space: on no text or button of the main screen, nor on the hole's frame
  local guide = tt.find("[uiroot]/topcanvas/safe/guide")
  local hint = box(guide, "hint")
  tt.istrue(hint ~= nil, "the prompt shows")
  local others = {}
  for _, path in ipairs({ "title", "welcome", "welcomeback" }) do others[path] = box(mainscreen.root, path) end
  for _, name in ipairs({ "btn_play", "btn_menu", "btn_reload" }) do
    others[name] = box(mainscreen.root, mainscreen.button_path(name))
  end
  for _, path in ipairs({ "hole/top", "hole/bottom", "hole/left", "hole/right" }) do others[path] = box(guide, path) end
  others.settings = box(tt.find("btn_settings"), nil)
  others.chat = box(richtext.state.chat, nil)
  for path, other in pairs(others) do
    local apart = hint[3] <= other[1] or other[3] <= hint[1] or hint[4] <= other[2] or other[4] <= hint[2]
    tt.istrue(apart, string.format("the prompt (%g,%g..%g,%g) is clear of %s (%g,%g..%g,%g)",
      hint[1], hint[2], hint[3], hint[4], path, other[1], other[2], other[3], other[4]))
  end
  local screen = box(mainscreen.root, nil)
  tt.istrue(hint[1] >= screen[1] and hint[3] <= screen[3] and hint[2] >= screen[2] and hint[4] <= screen[4],
    "the prompt lies on the screen")
  local sparks = mainscreen.stats.sparks
  tt.touch(60, 60)
  tt.equal(sparks, mainscreen.stats.sparks, "a tap beside the hole is caught")
  local plays = mainscreen.stats.plays
  tt.tap(button("btn_play"))
  tt.waituntil(function() return mainscreen.stats.plays > plays end, 120, "Play goes through the hole")
  tt.waituntil(function() return not views.guide_showing() end, 10, "the guide goes once Play is pressed")
  -- back from the round for the next test
  local round = require "zstart.round"
  tt.key("escape")
  tt.waituntil(function() return not round.is_open() end, 120, "Esc leaves the round")
end

-- Esc ends the guided step, the innermost layer, rather than opening the menu under it.
function test_escape_ends_the_guided_step_and_opens_no_menu()
  open()
  tt.tap(button("btn_guide"))
  tt.istrue(views.guide_showing(), "the guide dims the screen")
  tt.key("escape")
  tt.frames(2)
  tt.isfalse(mainscreen.is_menu_open(), "the menu stays shut")
  tt.isfalse(views.guide_showing(), "the guide is gone")
  tt.notequal(0, tt.findbutton("btn_menu"), "and the screen takes taps again")
  tt.key("escape")
  tt.istrue(mainscreen.is_menu_open(), "the next Esc opens the menu")
  mainscreen.set_menu(false)
end
