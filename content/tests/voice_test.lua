-- Script tests of the sample game's voice panel, run inside the real host with
--   dotnet run --project src/App -- --test content/tests/voice_test.lua
-- Without a microphone (as on CI) holding the button says so; with one (App --mic FILE.wav) a held
-- button records, with the meter and the countdown following it.
local tt = testtool
local voice = require "zstart.voice"

local PANEL = "[uiroot]/topcanvas/safe/voicepanel"

local function open_panel()
  tt.waituntil(function() return not tt.launching end, 900, "the start-up screen goes")
  voice.close()
  tt.frames(20) -- the button takes no second tap within 300 ms
  tt.tap(tt.button("btn_voice"))
  tt.istrue(voice.is_open(), "a tap on Voice opens the panel")
  return tt.find(PANEL)
end

local function at(panel, path)
  local ok, x, y = tt.center(panel, path)
  tt.istrue(ok, path .. " is on screen")
  return x, y
end

function test_holding_the_button_records_or_says_there_is_no_microphone()
  local panel = open_panel()
  tt.equal(60, zvoicedata.getvoicetime(), "not recording: the whole minute is left")
  local x, y = at(panel, "panel/btn_record")
  local none = voice.stats.no_microphone
  tt.press(x, y)
  tt.frames(75)
  if voice.stats.no_microphone > none then
    tt.isfalse(voice.is_recording(), "nothing records without a microphone")
    tt.istrue(string.find(utext.gettext(panel, "panel/status"), "No microphone", 1, true) ~= nil, "the panel says why")
    local b = tt.box(panel, "panel/status")
    local w, h = utext.getrectxy(panel, "panel/status", 0, 0)
    tt.istrue(w <= b[3] - b[1] and h <= b[4] - b[2], string.format("the reason fits its line (%.0fx%.0f in %.0fx%.0f)", w, h, b[3] - b[1], b[4] - b[2]))
  else
    tt.istrue(voice.is_recording(), "holding the button records")
    tt.equal(1, math.floor(zvoicedata.getvoicetime()), "a second and a bit recorded")
    tt.equal("剩余 59 秒 59 s left", utext.gettext(panel, "panel/time"), "the countdown follows")
  end
  tt.release()
  tt.frames(2)
  tt.isfalse(voice.is_recording(), "letting go ends the recording")
end

function test_escape_closes_the_panel_first()
  open_panel()
  tt.key("escape")
  tt.isfalse(voice.is_open(), "Esc closes the voice panel")
  tt.equal(0, tt.find(PANEL), "and it is gone")
end

function test_a_message_row_shows_its_length_rounded_to_the_nearest_second()
  for _, case in ipairs({ { 2.99, 3 }, { 2.49, 2 }, { 2.5, 3 }, { 0.2, 1 }, { 0, 1 }, { 59.7, 60 }, { 60, 60 } }) do
    tt.equal(case[2], voice.shown_seconds(case[1]), case[1] .. " s recorded")
  end
end
