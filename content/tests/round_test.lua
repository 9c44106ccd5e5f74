-- Script tests of the Play round (zstart.round), run inside the real host with
--   dotnet run --project src/App -- --test content/tests/round_test.lua
-- A round lasts twenty seconds of game time: 1,200 frames, stepped at once.
local tt = testtool
local round = require "zstart.round"
local mainscreen = require "zstart.mainscreen"
local richtext = require "zstart.richtext"

local box = tt.box
local state = round.state
local ROUND_FRAMES = 20 * 60

-- Play, through the transition, until the round runs (the tests share one game: leave any round first).
local function play()
  if round.is_open() then
    tt.key("escape")
    tt.waituntil(function() return not round.is_open() end, 120, "an earlier round goes")
  end
  -- Play takes no tap while a transition runs
  tt.waituntil(function() return richtext.state.camera == 0 end, 120, "no transition runs")
  tt.tap(tt.button("btn_play"))
  local started
  tt.waituntil(function()
    started = tt.clock
    return state.phase == "playing"
  end, 120, "the round starts")
  tt.waituntil(function() return richtext.state.camera == 0 end, 60, "its transition ends")
  return started
end

local function up_targets()
  local up = {}
  for i = 1, 6 do
    local id = ztransform.findchild_check(round.layer, "field/t" .. i)
    if znode.activeinhierarchy(id, nil) and box(id, nil) then up[#up + 1] = id end
  end
  return up
end

-- Taps every target as soon as it has grown in, until the round is over.
local function tap_everything()
  while state.phase == "playing" do
    for _, id in ipairs(up_targets()) do
      if ztransform.getlocalscale(id, nil, 0, 0, 0) > 0.9 then tt.tap(id) end
    end
    tt.frames(1)
  end
end

function test_play_opens_a_round_over_the_whole_screen()
  play()
  tt.equal(0, state.score, "it starts at no points")
  tt.notequal(0, tt.findtext("得分 Score 0"), "the score shows")
  tt.notequal(0, tt.findtext("时间 Time 20"), "and the time left")
  tt.frames(2)
  -- the round covers the main screen: nothing of it can be reached, the chat bar included
  local layer = box(round.layer, nil)
  local screen = box(mainscreen.root, nil)
  tt.equal(screen, layer, "the round fills the screen")
  for _, name in ipairs({ "btn_play", "btn_menu", "btn_reload", "btn_settings", "btn_views" }) do
    tt.equal(0, tt.findbutton(name), name .. " is behind the round")
  end
  local chat = box(richtext.state.chat, nil)
  tt.equal(round.layer, tt.hit((chat[1] + chat[3]) / 2, (chat[2] + chat[4]) / 2), "the chat bar is under the round")

  -- every target comes up whole on the field, below the score line
  local field, hud = box(round.layer, "field"), box(round.layer, "hud")
  tt.istrue(field[4] <= hud[2], "the field lies below the score line")
  local seen = 0
  for _ = 1, 240 do
    for _, id in ipairs(up_targets()) do
      local t = box(id, nil)
      seen = seen + 1
      tt.istrue(t[1] >= field[1] - 1 and t[3] <= field[3] + 1 and t[2] >= field[2] - 1 and t[4] <= field[4] + 1,
        string.format("a target (%g,%g..%g,%g) lies on the field (%g,%g..%g,%g)", t[1], t[2], t[3], t[4],
          field[1], field[2], field[3], field[4]))
    end
    tt.frames(1)
  end
  tt.istrue(seen > 0 and state.spawned >= 4, "targets came up (" .. state.spawned .. ")")
end

function test_a_tap_on_a_target_scores_and_one_left_alone_goes_by()
  play()
  local id
  tt.waituntil(function() id = up_targets()[1] return id ~= nil end, 120, "a target comes up")
  tt.frames(10)
  -- a tap on the field beside the targets scores nothing
  local field = box(round.layer, "field")
  local busy = false
  for _, other in ipairs(up_targets()) do
    local t = box(other, nil)
    if t[1] <= field[1] + 30 and t[2] <= field[2] + 30 then busy = true end
  end
  if not busy then
    tt.touch(field[1] + 10, field[2] + 10)
    tt.equal(0, state.score, "a tap beside the targets scores nothing")
  end

  local hits = state.hits
  tt.tap(id)
  tt.equal(hits + 1, state.hits, "the tap hits")
  tt.istrue(state.score == 1 or state.score == 3, "a target gives one point, a gold one three (" .. state.score .. ")")
  tt.notequal(0, tt.findtext("得分 Score " .. state.score), "the score line shows it")
  local score = state.score
  tt.tap(id)
  tt.equal(score, state.score, "a target bursting scores no second time")
  tt.waituntil(function() return not znode.activeself(id, nil) end, 30, "it bursts and goes")

  -- left alone, the targets go by themselves and score nothing
  local missed = state.missed
  tt.waituntil(function() return state.missed > missed end, 180, "an untouched target goes")
  tt.equal(score, state.score, "and scores nothing")
end

function test_the_round_ends_on_time_shows_the_result_and_keeps_the_best()
  datatool.setint(round.BEST_KEY, 2)
  local start = play()
  tt.equal(2, state.best, "the kept best is read")
  tt.notequal(0, tt.findtext("最高 Best 2"), "and shown")
  tap_everything()
  tt.near(20000, tt.clock - start, 100, "the round lasts twenty seconds")
  tt.equal("result", state.phase, "then it is over")
  tt.istrue(state.score > 10, "tapping every target scores well (" .. state.score .. ")")
  tt.equal(0, #up_targets(), "no target is left on the field")
  tt.istrue(box(round.layer, "result/panel") ~= nil, "the result shows")
  tt.notequal(0, tt.findtext("得分 Score " .. state.score), "with the score")
  tt.notequal(0, tt.findtext("新纪录！ New best!"), "and a new best")
  tt.equal(state.score, state.best, "the best is the score")
  tt.equal(state.score, datatool.getint(round.BEST_KEY, -1), "kept in the settings store")

  -- the next round, without a tap, keeps it
  local best = state.best
  tt.tap(tt.button("btn_again"))
  tt.equal("playing", state.phase, "Again starts a new round at once")
  tt.equal(0, state.score, "from nothing")
  tt.frames(ROUND_FRAMES + 5)
  tt.equal("result", state.phase, "it ends too")
  tt.isfalse(state.newbest, "no points, no new best")
  tt.equal(best, state.best, "the best stays")
  tt.notequal(0, tt.findtext("最高 Best " .. best), "and is shown")
  tt.equal(best, round.load_best(), "in the store too")
end

function test_back_after_the_result_returns_to_the_main_screen()
  play()
  tt.frames(ROUND_FRAMES + 5)
  tt.equal("result", state.phase, "the round is over")
  tt.tap(tt.button("btn_back"))
  tt.waituntil(function() return not round.is_open() end, 60, "Back leaves the round")
  tt.equal("idle", state.phase)
  tt.notequal(0, tt.button("btn_menu", 120), "the main screen takes taps again")
  tt.isfalse(mainscreen.is_menu_open(), "with its menu shut")
end

function test_escape_gives_up_a_round_and_opens_no_menu()
  datatool.setint(round.BEST_KEY, 0)
  play()
  local id
  tt.waituntil(function() id = up_targets()[1] return id ~= nil end, 120, "a target comes up")
  tt.frames(10)
  tt.tap(id)
  tt.istrue(state.score > 0, "a point before giving up")
  tt.key("escape")
  tt.key("escape") -- a second Esc on the way out starts nothing more
  tt.waituntil(function() return not round.is_open() end, 60, "Esc leaves the round")
  tt.isfalse(mainscreen.is_menu_open(), "without opening the menu")
  tt.equal(0, round.load_best(), "a round given up keeps no best")
  tt.key("escape")
  tt.istrue(mainscreen.is_menu_open(), "the next Esc opens the menu")
  mainscreen.set_menu(false)
end

-- The same seed gives the same round: targets come up in the same places at the same moments.
function test_the_round_repeats_under_a_seed()
  local runs = {}
  for run = 1, 2 do
    play()
    math.randomseed(7)
    round.close()
    round.start(mainscreen.root, ztransform.getsiblingindex(mainscreen.root, "menu"), round.close)
    tt.frames(300)
    runs[run] = round.spawns
    round.close()
  end
  tt.istrue(#runs[1] >= 6, "targets came up (" .. #runs[1] .. ")")
  tt.equal(runs[1], runs[2], "in the same places")
end

-- A kept best that is out of range or of the wrong kind counts as no best.
function test_a_damaged_best_score_counts_as_none()
  for _, set in ipairs({
    function() datatool.setint(round.BEST_KEY, -3) end,
    function() datatool.setint(round.BEST_KEY, 2000000) end,
    function() datatool.setstring(round.BEST_KEY, "12") end,
  }) do
    set()
    tt.equal(0, round.load_best())
  end
  datatool.cleardata(round.BEST_KEY)
  tt.equal(0, round.load_best(), "none kept")
  datatool.setint(round.BEST_KEY, 41)
  tt.equal(41, round.load_best(), "a sound one")
end
