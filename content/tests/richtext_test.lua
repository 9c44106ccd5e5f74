-- Script tests of the sample game's chat line, mail and scene transition, run inside the real host with
--   dotnet run --project src/App -- --test content/tests
local tt = testtool
local richtext = require "zstart.richtext"
local mainscreen = require "zstart.mainscreen"

-- The chat line lays its tag objects out a frame after its text; the start-up screen goes first.
local function chat_link()
  tt.waituntil(function() return not tt.launching end, 900, "the start-up screen goes")
  local id = 0
  tt.waituntil(function()
    id = tt.findbutton("mix_hyperlink")
    return id ~= 0
  end, 900, "the chat line's link shows up")
  return id
end

local function clicked(name)
  for _, n in ipairs(richtext.state.clicks) do
    if n == name then return true end
  end
  return false
end

function test_the_chat_link_opens_the_mail_and_the_letter_link_closes_it()
  local link = chat_link()
  tt.isfalse(richtext.mail_open(), "no mail before the click")
  local opened, closed = richtext.state.opened, richtext.state.closed

  tt.tap(link)
  tt.istrue(clicked("openmail"), "the chat link reports its event name")
  tt.istrue(richtext.mail_open(), "the link opens the mail")
  -- five steps of 0.2 s: flap, rise, out, lower and upper panel
  tt.waituntil(function() return richtext.state.opened > opened end, 120, "the envelope opens")
  tt.equal(opened + 1, richtext.state.opened, "the open callback runs once")

  -- the link's hit area is the text's child, over the link's own words
  local link_area = 0
  tt.waituntil(function()
    local close = tt.find("close")
    link_area = close ~= 0 and ztransform.findchild_check(close, "mix_hyperlink") or 0
    return link_area ~= 0 and znode.activeself(link_area, nil)
  end, 30, "the letter's close link shows")
  local ok, x, y = tt.center(link_area, nil)
  tt.istrue(ok, "the close link has a place on screen")
  tt.equal(link_area, tt.hit(x, y), "a touch there reaches the link")
  tt.touch(x, y)
  tt.istrue(clicked("close"), "the letter's link reports its event name")
  tt.waituntil(function() return richtext.state.closed > closed end, 120, "the envelope closes")
  tt.isfalse(richtext.mail_open(), "the mail is gone once it is folded away")
end

function test_a_second_click_while_the_mail_is_open_opens_no_second_mail()
  local link = chat_link()
  tt.tap(link)
  local mail = richtext.state.mail
  tt.notequal(0, mail, "the mail opens")
  tt.tap(link)
  tt.equal(mail, richtext.state.mail, "the same mail stays")
  -- fold it away again for the next test, once it has opened
  local closed = richtext.state.closed
  tt.waituntil(function()
    richtext.close_mail()
    return richtext.state.closed > closed
  end, 240, "the mail closes")
end

-- Esc closes the innermost layer: the open mail, not the menu beneath it.
function test_escape_folds_the_mail_away_and_leaves_the_menu_shut()
  local link = chat_link()
  local opened, closed = richtext.state.opened, richtext.state.closed
  tt.tap(link)
  tt.waituntil(function() return richtext.state.opened > opened end, 120, "the envelope opens")
  tt.key("escape")
  tt.isfalse(mainscreen.is_menu_open(), "Esc does not open the menu under the mail")
  tt.key("escape") -- a second Esc while it folds starts no second fold nor the menu
  tt.isfalse(mainscreen.is_menu_open(), "nor does a second Esc while it folds")
  tt.waituntil(function() return richtext.state.closed > closed end, 120, "Esc folds the mail away")
  tt.equal(closed + 1, richtext.state.closed, "the close callback runs once")
  tt.isfalse(richtext.mail_open(), "the mail is gone")
  tt.key("escape")
  tt.istrue(mainscreen.is_menu_open(), "with the mail gone Esc opens the menu")
  mainscreen.set_menu(false)
end

function test_play_runs_a_transition_and_the_round_comes_in_halfway()
  tt.waituntil(function() return not tt.launching end, 900, "the start-up screen goes")
  local id = 0
  tt.waituntil(function()
    id = tt.findbutton("btn_play")
    return id ~= 0
  end, 900, "the play button shows")
  local plays = mainscreen.stats.plays
  local transitions = richtext.state.transitions
  tt.tap(id)
  tt.equal(transitions + 1, richtext.state.transitions, "Play starts a transition")
  local camera = richtext.state.camera
  tt.istrue(znode.isfadescene1(camera, nil), "the transition runs")
  -- a second Play while it runs starts none
  tt.isfalse(richtext.transition(function() end), "no second transition meanwhile")
  tt.waituntil(function() return mainscreen.stats.plays > plays end, 45, "the round starts halfway")
  tt.istrue(znode.isfadescene1(camera, nil), "the transition is still running at the switch")
  tt.waituntil(function() return not znode.isvalid(camera) end, 60, "the transition ends and its camera goes")
  -- the way back runs one too, and the round goes halfway through it
  local round = require "zstart.round"
  tt.istrue(round.is_open(), "the round shows")
  tt.key("escape")
  tt.equal(transitions + 2, richtext.state.transitions, "Esc leaves the round behind a transition")
  tt.istrue(round.is_open(), "the round still shows as it starts")
  tt.waituntil(function() return not round.is_open() end, 45, "the round goes halfway")
  local back = richtext.state.camera
  tt.waituntil(function() return not znode.isvalid(back) end, 60, "the transition ends")
end

function test_the_chat_settings_link_opens_the_settings_panel()
  chat_link()
  local settings = require "zstart.settings"
  tt.isfalse(settings.is_open(), "the panel starts closed")
  -- the second link of the chat line: its hit area is the text's last tag object
  local line = ztransform.findchild_check(richtext.state.chat, "line")
  local area = 0
  for i = ztransform.getcountoflistchild(line, nil), 1, -1 do
    local child = ztransform.getonechild_check(line, nil, i)
    if znode.getname(child, nil) == "mix_hyperlink" and znode.activeself(child, nil) then area = child break end
  end
  tt.notequal(0, area, "the settings link has a hit area")
  tt.tap(area)
  tt.istrue(clicked("settings"), "the link reports its event name")
  tt.istrue(settings.is_open(), "the settings panel opens")
  settings.close()
end
