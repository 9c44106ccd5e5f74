-- Script tests of the sample game's settings panel, run inside the real host with
--   dotnet run --project src/App -- --test content/tests
-- Touches and keys go through the engine's input and event pipeline, as the window's would.
local tt = testtool
local settings = require "zstart.settings"

local PANEL = "[uiroot]/topcanvas/safe/settingspanel"

local function open_panel()
  tt.waituntil(function() return not tt.launching end, 900, "the start-up screen goes")
  -- every test starts from a closed panel and the defaults
  settings.close()
  tt.waituntil(function() return tt.find(PANEL) == 0 end, 60, "an earlier panel goes")
  settings.reset()
  tt.frames(20) -- the button takes no second tap within 300 ms
  local button = 0
  tt.waituntil(function()
    button = tt.findbutton("btn_settings")
    return button ~= 0
  end, 900, "the settings button shows up")
  tt.tap(button)
  tt.istrue(settings.is_open(), "a tap on Settings opens the panel")
  local panel = tt.find(PANEL)
  -- the panel grows in: wait until its open tween has ended and it takes touches
  local box = ztransform.findchild_check(panel, "panel")
  tt.waituntil(function()
    local sx = ztransform.getlocalscale(box, nil, 0, 0, 0)
    return math.abs(sx - 1) < 1e-3
  end, 60, "the panel grows to its full size")
  return panel
end

local function at(panel, path)
  local ok, x, y = tt.center(panel, path)
  tt.istrue(ok, path .. " is on screen")
  return x, y
end

function test_the_panel_grows_in_and_ok_shrinks_it_away()
  local opened, closed = settings.stats.opened, settings.stats.closed
  tt.waituntil(function() return tt.findbutton("btn_settings") ~= 0 end, 900, "the settings button shows up")
  tt.tap(tt.findbutton("btn_settings"))
  local panel = tt.find(PANEL)
  local box = ztransform.findchild_check(panel, "panel")
  local s0 = ztransform.getlocalscale(box, nil, 0, 0, 0)
  tt.istrue(s0 < 1, "the panel starts small (" .. s0 .. ")")
  tt.waituntil(function() return math.abs(ztransform.getlocalscale(box, nil, 0, 0, 0) - 1) < 1e-3 end, 60, "it grows")
  tt.equal(opened + 1, settings.stats.opened, "opened once")

  tt.tap(panel, "panel/btn_ok")
  tt.isfalse(settings.is_open(), "OK closes the panel")
  tt.istrue(znode.isvalid(panel), "it is still there while it shrinks")
  tt.waituntil(function() return not znode.isvalid(panel) end, 60, "it goes when the tween ends")
  tt.equal(closed + 1, settings.stats.closed, "closed once")
  tt.equal(0, tt.find(PANEL), "no panel is left")
end

function test_escape_closes_the_panel_and_not_the_menu()
  local panel = open_panel()
  tt.key("escape")
  tt.isfalse(settings.is_open(), "Esc closes the settings")
  local mainscreen = require "zstart.mainscreen"
  tt.isfalse(mainscreen.is_menu_open(), "the menu stays shut")
  tt.waituntil(function() return not znode.isvalid(panel) end, 60, "the panel goes")
end

function test_the_name_takes_12_letters_or_6_chinese_characters()
  local panel = open_panel()
  local over = settings.stats.overlength
  tt.tap(panel, "panel/name")
  tt.type("abcdefghijklm")
  tt.equal("abcdefghijkl", settings.state.name, "the 13th letter is refused")
  tt.equal(over + 1, settings.stats.overlength, "the refusal is reported once")
  tt.notequal("", utext.gettext(panel, "panel/toast"), "and shown")

  -- select all and delete, then Chinese characters weigh two
  tt.keydown("ctrl"); tt.key("a"); tt.keyup("ctrl")
  tt.key("backspace")
  tt.equal("", settings.state.name, "the field is empty again")
  tt.type("你好世界朋友们")
  tt.equal("你好世界朋友", settings.state.name, "six Chinese characters fill it")
  tt.equal(over + 2, settings.stats.overlength)
end

function test_the_slider_and_the_toggles_change_the_settings()
  local panel = open_panel()
  -- the handle sits at 80 % of the track: that gives the track's ends on the screen
  local cx, cy = at(panel, "panel/volume")
  local hx = at(panel, "panel/volume/handle")
  local width = (hx - cx) / 0.3
  tt.istrue(width > 100, "the track is measured (" .. width .. ")")
  local left = cx - width / 2
  tt.drag(hx, cy, left + width * 0.25, cy, 8)
  tt.near(25, settings.state.volume, 1, "the volume follows the finger")
  tt.equal(tostring(math.floor(settings.state.volume + 0.5)), utext.gettext(panel, "panel/volume_value"), "its value is shown")
  tt.touch(left + width * 0.6, cy)
  tt.near(60, settings.state.volume, 1, "a tap on the track sets the value there")

  local music = settings.state.music
  tt.tap(panel, "panel/music")
  tt.equal(not music, settings.state.music, "a tap switches the music")
  tt.tap(panel, "panel/vibrate")
  tt.istrue(settings.state.vibrate, "and the vibration")
end

function test_the_drop_down_opens_its_list_and_a_click_chooses()
  local panel = open_panel()
  tt.equal(2, settings.state.quality, "medium to start with")
  tt.tap(panel, "panel/quality")
  local high = 0
  tt.waituntil(function()
    high = tt.findtext("高 High")
    return high ~= 0
  end, 10, "the list shows the options")
  tt.tap(high)
  tt.equal(3, settings.state.quality, "high is chosen")
  tt.equal("高 High", zdropdown.getselectstr(panel, "panel/quality"))
  tt.equal(0, tt.findtext("低 Low"), "the list has closed")
end

function test_reset_needs_a_long_press_and_a_tap_only_explains()
  local panel = open_panel()
  local resets, taps = settings.stats.resets, settings.stats.taps_on_reset
  tt.tap(panel, "panel/vibrate")
  tt.istrue(settings.state.vibrate)

  tt.tap(panel, "panel/btn_reset")
  tt.equal(taps + 1, settings.stats.taps_on_reset, "a tap is a tap")
  tt.equal(resets, settings.stats.resets, "and resets nothing")
  tt.frames(30)

  local x, y = at(panel, "panel/btn_reset")
  tt.press(x, y)
  tt.frames(60) -- a second, more than the 0.8 s the button needs
  tt.release()
  tt.frames(2)
  tt.equal(resets + 1, settings.stats.resets, "holding resets")
  tt.equal(taps + 1, settings.stats.taps_on_reset, "and the long press is no tap")
  tt.isfalse(settings.state.vibrate, "the vibration is back to off")
  tt.isfalse(ztoggle.getstate(panel, "panel/vibrate"), "and its box shows it")
end

function test_the_help_list_scrolls()
  local panel = open_panel()
  local content = ztransform.findchild_check(panel, "panel/help/viewport/content")
  local _, y0 = zrecttransform.getanchoredpos2d(content, nil, 0, 0)
  local x, y = at(panel, "panel/help")
  tt.drag(x, y - 40, x, y + 40, 6)
  tt.frames(30)
  local _, y1 = zrecttransform.getanchoredpos2d(content, nil, 0, 0)
  tt.istrue(y1 > y0 + 40, "the list moved up (from " .. y0 .. " to " .. y1 .. ")")
end

function test_the_choices_are_kept_in_a_file_and_a_bad_file_changes_nothing()
  local panel = open_panel()
  tt.tap(panel, "panel/vibrate")
  tt.tap(panel, "panel/name")
  tt.type("Kay\"\\玩")
  tt.tap(panel, "panel/btn_ok")
  tt.waituntil(function() return not znode.isvalid(panel) end, 60, "the panel closes")

  -- what a fresh start reads back
  settings.state.vibrate, settings.state.name = false, ""
  settings.load()
  tt.istrue(settings.state.vibrate, "the vibration is read back")
  tt.equal("Kay\"\\玩", settings.state.name, "and the name, quotes and all")

  local path = string.gsub(pathtool.loadrespath, "[/\\]assets$", "") .. "/panelsettings.json"
  local bad = {
    '{ "volume": 1e308, "quality": 7, "music": "yes", "name": "' .. string.rep("a", 13) .. '" }',
    '{ "volume": -1, "quality": 1.5, "name": 12 }',
    "not json at all",
    "[1, 2, 3]",
  }
  for _, text in ipairs(bad) do
    tt.equal(200, filetool.writealltext(path, text))
    settings.reset()
    settings.load()
    tt.equal({ volume = 80, music = true, vibrate = false, fps = false, quality = 2, name = "" }, settings.state, text)
  end
end

-- Esc closes the innermost layer first: the open list, then the panel.
function test_escape_with_the_quality_list_open_closes_only_the_list()
  local panel = open_panel()
  tt.tap(panel, "panel/quality")
  tt.waituntil(function() return tt.findtext("高 High") ~= 0 end, 10, "the list shows the options")
  tt.key("escape")
  tt.frames(2)
  tt.equal(0, tt.findtext("高 High"), "Esc closes the list")
  tt.istrue(settings.is_open(), "and leaves the panel open")
  tt.equal(2, settings.state.quality, "without choosing anything")
  tt.key("escape")
  tt.isfalse(settings.is_open(), "a second Esc closes the panel")
end

-- The frame-rate counter's box is kept with the other choices (the host's tests look at the counter itself).
function test_the_fps_box_is_kept_and_reset_switches_it_off()
  local panel = open_panel()
  tt.isfalse(settings.state.fps, "off to start with")
  tt.isfalse(ztoggle.getstate(panel, "panel/fps"), "and its box shows it")
  tt.tap(panel, "panel/fps")
  tt.istrue(settings.state.fps, "a tap switches it on")
  tt.tap(panel, "panel/btn_ok")
  tt.waituntil(function() return not znode.isvalid(panel) end, 60, "the panel closes")
  settings.state.fps = false
  settings.load()
  tt.istrue(settings.state.fps, "read back from the file")
  settings.reset()
  tt.isfalse(settings.state.fps, "reset switches it off")
end
