-- The sample game's main screen: a title, a greeting, the Play button over a grid of smaller ones, and a
-- menu, built from the object templates of bundle "ui_main" below the safe area of the UI root. Taps on
-- empty space leave sparks; "Play" opens the Play round (zstart.round) behind a scene transition; Esc
-- closes the innermost layer that is open (the settings' list, then their panel, the mail, the guided
-- step, the views, the round) and else opens and closes the menu; "Reload" restarts the game; "Scene"
-- shows the 3D scene (zstart.scene), which takes the touches and Esc while it shows. A figure at the left
-- waves now and then (zstart.waver).
local mainscreen = {}

local richtext = require "zstart.richtext"
local round = require "zstart.round"
local scene = require "zstart.scene"
local settings = require "zstart.settings"
local uieffects = require "zstart.uieffects"
local views = require "zstart.views"
local voice = require "zstart.voice"
local waver = require "zstart.waver"

local BUNDLE = "ui_main"
local bundles = require "zstart.bundles"
local hotupdate = require "zstart.hotupdate"
local SAFE_AREA = "[uiroot]/uicanvas/safe"
local SPARK_FRAMES = 24

local function reload() mwlogic.reloadgame(false, "") end

-- The screen's buttons, in the order they come in: where each sits and what a tap does. The grid under
-- Play ("buttons/more", two columns) has room for three rows, three buttons more, and the block stays
-- centred between the greeting and the chat bar: a button added to the template there needs a line here.
local BUTTONS = {
    { name = "btn_play", path = "buttons/btn_play", tap = function() mainscreen.start_round() end },
    { name = "btn_menu", path = "buttons/more/btn_menu", tap = function() mainscreen.set_menu(true) end },
    { name = "btn_reload", path = "buttons/more/btn_reload", tap = reload },
    { name = "btn_scene", path = "buttons/more/btn_scene", tap = function() mainscreen.open_scene() end },
    { name = "btn_close", path = "menu/panel/btn_close", tap = function() mainscreen.set_menu(false) end },
    { name = "btn_menureload", path = "menu/panel/btn_menureload", tap = reload },
}
local BY_NAME = {}
for _, b in ipairs(BUTTONS) do BY_NAME[b.name] = b end

local root = 0               -- node id of the screen (it carries the frame-task component)
local sparks = 0             -- node id of the container for sparks
local pressed = nil          -- name of the button held down, if any
local stats = { plays = 0, sparks = 0, menus = 0 }
mainscreen.stats = stats

-- Path below the screen of a button of the screen, by name.
function mainscreen.button_path(name)
    return BY_NAME[name] and BY_NAME[name].path
end

-- The topmost button under the first touch, or nil.
local function button_under_finger()
    for _, b in ipairs(BUTTONS) do
        if touchtool.CheckFirstTouchObjByName(b.name) then return b.name end
    end
    return nil
end

-- A short click through the screen's own audio source, on every press of a button, as loud as the
-- settings' volume says; with the vibration on, a light tick of the vibrator too.
local function click_sound()
    zaudiosource.playoneshot(root, nil, BUNDLE, "click", 0.8 * settings.state.volume / 100)
    if settings.state.vibrate then vibratetool.dovibrate(0) end
end

local function show_pressed(name, down)
    local id = ztransform.findchild_check(root, BY_NAME[name].path)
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

-- Back from the round, behind the same transition that brought it.
local function leave_round()
    if not richtext.transition(round.close) then round.close() end
end

-- The round comes in halfway through a scene transition, over everything of the screen but the menu.
function mainscreen.start_round()
    richtext.transition(function()
        stats.plays = stats.plays + 1
        round.start(root, ztransform.getsiblingindex(root, "menu"), leave_round)
    end)
end

-- The 3D scene over the screen, which steps aside until the scene's Back.
function mainscreen.open_scene()
    scene.open(root, nil)
end

-- A spark where the screen was touched outside the UI: it grows for a moment, then goes.
function mainscreen.spark(x, y)
    local spark = znode.addsync_check(sparks, nil, BUNDLE, "spark", false)
    if spark == 0 then return end
    stats.sparks = stats.sparks + 1
    local lx, ly = ztransform.worldtolocalpos(sparks, nil, x, y, 0, 0, 0, 0)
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
    local b = BY_NAME[name]
    if b then b.tap() end
end

-- One-finger states: 1/11 began off/on the UI, 2/12 held, 3/13 released.
function mainscreen.onefinger(ms, state)
    if scene.is_open() then
        scene.onefinger(ms, state)
        return
    end
    if state == 11 then
        pressed = button_under_finger()
        if pressed then
            show_pressed(pressed, true)
            click_sound()
        end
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
    if scene.escape() then return end
    if uieffects.escape() then return end
    if voice.escape() then return end
    if settings.escape() then return end
    if richtext.mail_open() then
        richtext.close_mail()   -- folding already, it takes the Esc all the same
        return
    end
    if views.end_guide() then return end
    if views.close() then return end
    if round.escape() then return end
    mainscreen.set_menu(not mainscreen.is_menu_open())
end

-- The buttons come in one after another, growing from nothing, the first at once so that the screen
-- never shows without them; a button that is off would make the layout close up around it and move
-- the others as they come.
local function intro()
    local i = 0
    for _, b in ipairs(BUTTONS) do
        if string.sub(b.path, 1, 8) == "buttons/" then
            local id = ztransform.findchild_check(root, b.path)
            if id ~= 0 then
                i = i + 1
                ztransform.setlocalscale(id, nil, 0, 0, 1)
                ucoroutine.rundelay(root, nil, function() ztransform.setlocalscale(id, nil, 1, 1, 1) end, 120 * (i - 1))
            end
        end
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
    sparks = ztransform.findchild_check(root, "sparks")
    -- The run an update reloaded into is the first of the new version: it says so instead of welcoming back.
    local updated = hotupdate.state == "installed"
    local again = mwlogic.logincount > 1 and not updated
    znode.setactive(root, "welcome", not again)
    znode.setactive(root, "welcomeback", again)
    if updated then
        local ver = math.tointeger(mwversion.resversion)
        utext.setnortext(root, "welcome", string.format("已更新到版本 %d  Updated to version %d", ver, ver))
    end
    intro()
    richtext.open(root)
    settings.open(root)
    voice.open(root)
    zaudiosource.setgerovoice(root, nil)
    views.open(root)
    waver.open(root)
    uieffects.open(root)

    luamgr.setupdateevent(function(ms)
        round.update(ms)
        scene.update(ms)
        waver.update(ms)
        uieffects.update(ms)
    end)
    luamgr.setonefingerevent(mainscreen.onefinger)
    luamgr.setescapeevent(mainscreen.escape)
end

return mainscreen
