-- The sample game's main screen: a title, a greeting, three buttons and a menu, built from the object
-- templates of bundle "ui_main" below the safe area of the UI root. Taps on empty space leave sparks;
-- "Play" sends tokens across the screen; Esc closes the innermost layer that is open (the settings' list,
-- then their panel, the mail, the guided step, the views) and else opens and closes the menu; "Reload"
-- restarts the game.
local mainscreen = {}

local richtext = require "zstart.richtext"
local settings = require "zstart.settings"
local views = require "zstart.views"

local BUNDLE = "ui_main"
local bundles = require "zstart.bundles"
local SAFE_AREA = "[uiroot]/uicanvas/safe"
local BUTTONS = { "btn_play", "btn_menu", "btn_reload", "btn_close", "btn_menureload" }
local TOKEN_SPEED = 420      -- UI units per second
local SPARK_FRAMES = 24

local root = 0               -- node id of the screen (it carries the frame-task component)
local tokens = 0             -- node id of the container for tokens and sparks
local pressed = nil          -- name of the button held down, if any
local frame_ms = 16          -- length of the last frame
local stats = { plays = 0, sparks = 0, menus = 0 }
mainscreen.stats = stats

-- The topmost button under the first touch, or nil.
local function button_under_finger()
    for _, name in ipairs(BUTTONS) do
        if touchtool.CheckFirstTouchObjByName(name) then return name end
    end
    return nil
end

local function button_id(name)
    if name == "btn_close" or name == "btn_menureload" then
        return ztransform.findchild_check(root, "menu/panel/" .. name)
    end
    return ztransform.findchild_check(root, "buttons/" .. name)
end

local function show_pressed(name, down)
    local id = button_id(name)
    local s = down and 0.92 or 1
    ztransform.setlocalscale(id, nil, s, s, 1)
end

function mainscreen.is_menu_open()
    return znode.activeself(root, "menu")
end

-- The menu is one modal layer over the screen; the buttons go while it is open, since its panel does not
-- cover the lowest of them and a half-hidden label would show below it.
function mainscreen.set_menu(open)
    znode.setactive(root, "menu", open)
    znode.setactive(root, "buttons", not open)
    if open then stats.menus = stats.menus + 1 end
end

-- A token slides from the left edge to the right one, turning, then removes itself.
function mainscreen.play()
    stats.plays = stats.plays + 1
    local token = znode.addsync_check(tokens, nil, BUNDLE, "token", false)
    if token == 0 then return end
    local _, _, width = zrecttransform.getrect(tokens, nil, 0, 0, 0, 0)
    local y = 120 - 60 * (stats.plays % 4)
    zrecttransform.setanchoredpos2d(token, nil, -40, y)
    ucoroutine.runperframe(root, nil, function()
        if not znode.isvalid(token) then return false end
        local x = zrecttransform.getanchoredpos2d(token, nil, 0, 0) + TOKEN_SPEED * frame_ms * 0.001
        if x > width + 40 then
            znode.delimmediate(token, nil)
            return false
        end
        zrecttransform.setanchoredpos2d(token, nil, x, y)
        return true
    end)
    -- The turn runs on a timer of its own, ten steps a second.
    local angle = 0
    ucoroutine.runpertime(root, nil, function()
        if not znode.isvalid(token) then return false end
        angle = (angle + 30) % 360
        ztransform.setlocaleulerangles(token, nil, 0, 0, angle)
        return true
    end, 0, 100)
end

-- A spark where the screen was touched outside the UI: it grows for a moment, then goes.
function mainscreen.spark(x, y)
    local spark = znode.addsync_check(tokens, nil, BUNDLE, "spark", false)
    if spark == 0 then return end
    stats.sparks = stats.sparks + 1
    local lx, ly = ztransform.worldtolocalpos(tokens, nil, x, y, 0, 0, 0, 0)
    ztransform.setlocalposition(spark, nil, lx, ly, 0)
    local age = 0
    ucoroutine.runperframe(root, nil, function()
        age = age + 1
        if not znode.isvalid(spark) then return false end
        local k = 1 + age * 0.08
        ztransform.setlocalscale(spark, nil, k, k, 1)
        return age < SPARK_FRAMES
    end)
    znode.deldelay(spark, nil, SPARK_FRAMES / 60 + 0.1)
end

function mainscreen.click(name)
    mwlogger.lualoginfo("button " .. name)
    if name == "btn_play" then
        -- the tokens come in behind a scene transition
        richtext.transition(mainscreen.play)
    elseif name == "btn_menu" then
        mainscreen.set_menu(true)
    elseif name == "btn_close" then
        mainscreen.set_menu(false)
    elseif name == "btn_reload" or name == "btn_menureload" then
        mwlogic.reloadgame(false, "")
    end
end

-- One-finger states: 1/11 began off/on the UI, 2/12 held, 3/13 released.
function mainscreen.onefinger(ms, state)
    if state == 11 then
        pressed = button_under_finger()
        if pressed then show_pressed(pressed, true) end
    elseif state == 12 then
        if pressed and button_under_finger() ~= pressed then
            show_pressed(pressed, false)
            pressed = nil
        end
    elseif state == 13 then
        if pressed then
            local name = pressed
            pressed = nil
            show_pressed(name, false)
            mainscreen.click(name)
        end
    elseif state == 1 then
        mainscreen.spark(touchtool.onefingerxy())
    end
end

function mainscreen.escape()
    if settings.escape() then return end
    if richtext.mail_open() then
        richtext.close_mail()   -- folding already, it takes the Esc all the same
        return
    end
    if views.end_guide() then return end
    if views.close() then return end
    mainscreen.set_menu(not mainscreen.is_menu_open())
end

-- Buttons come in one after another, the first at once: the screen never shows without them.
local function intro()
    local list = ztransform.getlistchild(root, "buttons")
    for i, id in ipairs(list) do
        znode.setactive(id, nil, false)
        ucoroutine.rundelay(root, nil, function() znode.setactive(id, nil, true) end, 120 * (i - 1))
    end
end

function mainscreen.open()
    local safe = znode.findabsolute_check(SAFE_AREA)
    if safe == 0 then
        mwlogger.lualogerror("mainscreen: no " .. SAFE_AREA)
        return
    end
    bundles.open(BUNDLE, "mainscreen")
    root = znode.addsync_check(safe, nil, BUNDLE, "mainscreen", false)
    if root == 0 then
        mwlogger.lualogerror("mainscreen: template missing")
        return
    end
    mainscreen.root = root
    tokens = ztransform.findchild_check(root, "tokens")
    local again = mwlogic.logincount > 1
    znode.setactive(root, "welcome", not again)
    znode.setactive(root, "welcomeback", again)
    intro()
    richtext.open(root)
    settings.open(root)
    views.open(root)

    luamgr.setupdateevent(function(ms) frame_ms = ms end)
    luamgr.setonefingerevent(mainscreen.onefinger)
    luamgr.setescapeevent(mainscreen.escape)
end

return mainscreen
