-- The sample game's rich-text corner, from bundle "ui_richtext": a chat line with icons, an animated
-- emoji and a link along the bottom of the main screen; the link opens a mail that comes out of its
-- envelope and unfolds (its own link closes it again); the Play round comes and goes behind a scene
-- transition, the new scene coming in behind it halfway. A second link opens the settings panel.
local settings = require "zstart.settings"
local richtext = {}

local BUNDLE = "ui_richtext"
local bundles = require "zstart.bundles"
local TOP = "[uiroot]/topcanvas/safe"
local CLOSE_LINK = "envelope/mask1/rootMail/letter/mask1/content/close"
local TRANSITION_TIME = 1.0

local screen = 0             -- node id of the main screen (it carries the frame-task component)
local phase = ""             -- of the open mail: "opening", "open" or "folding"
local fold_when_open = false -- a close asked for while the mail was still opening
local state = { chat = 0, mail = 0, camera = 0, clicks = {}, opened = 0, closed = 0, transitions = 0 }
richtext.state = state

local function load_bundle() return bundles.open(BUNDLE, "richtext") end

local function on_tag_click(name, id)
    state.clicks[#state.clicks + 1] = name
    mwlogger.lualoginfo("tag " .. name .. " of node " .. id)
    if name == "openmail" then
        richtext.open_mail()
    elseif name == "close" then
        richtext.close_mail()
    elseif name == "settings" then
        settings.open_panel()
    end
end

function richtext.mail_open()
    return state.mail ~= 0 and znode.isvalid(state.mail)
end

-- The mail list holds one letter: it comes out of its envelope as soon as the panel is there.
function richtext.open_mail()
    if richtext.mail_open() then return end
    local top = znode.findabsolute_check(TOP)
    if top == 0 then return end
    state.mail = znode.addsync_check(top, nil, BUNDLE, "mailpanel", false)
    if state.mail == 0 then
        mwlogger.lualogerror("richtext: mail template missing")
        return
    end
    utext.setemojiclick(state.mail, CLOSE_LINK, on_tag_click)
    local mail = state.mail
    phase, fold_when_open = "opening", false
    -- the envelope measures itself before its first frame
    ucoroutine.runnextframe(screen, nil, function()
        uenvelopeani.playopen(mail, "envelope", function()
            state.opened = state.opened + 1
            if state.mail ~= mail then return end
            phase = "open"
            if fold_when_open then richtext.close_mail() end
        end)
    end)
end

-- Folds the mail away (once it has opened, when it is still opening); true when that was not asked
-- for already.
function richtext.close_mail()
    if not richtext.mail_open() or phase == "folding" then return false end
    if phase == "opening" then
        if fold_when_open then return false end
        fold_when_open = true
        return true
    end
    local mail = state.mail
    phase = "folding"
    uenvelopeani.playclose(mail, "envelope", function()
        state.closed = state.closed + 1
        znode.delimmediate(mail, nil)
        if state.mail == mail then
            state.mail = 0
            phase = ""
        end
    end)
    return true
end

-- Freezes the screen and opens it onto the next scene, which `enter` sets up halfway through. False
-- while one runs.
function richtext.transition(enter)
    if state.camera ~= 0 and znode.isfadescene1(state.camera, nil) then return false end
    if state.camera == 0 or not znode.isvalid(state.camera) then
        state.camera = znode.addsync_check(screen, nil, BUNDLE, "transition", false)
        if state.camera == 0 then
            enter()
            return true
        end
    end
    state.transitions = state.transitions + 1
    local camera = state.camera
    znode.dofadescene1(camera, nil, 0, TRANSITION_TIME, nil, enter)
    -- the transition's camera goes once the picture has opened
    ucoroutine.runperframe(screen, nil, function()
        if znode.isfadescene1(camera, nil) then return true end
        znode.delimmediate(camera, nil)
        if state.camera == camera then state.camera = 0 end
        return false
    end)
    return true
end

function richtext.open(screenid)
    screen = screenid
    if not load_bundle() then return end
    state.chat = znode.addsync_check(screen, nil, BUNDLE, "chatline", false)
    if state.chat == 0 then
        mwlogger.lualogerror("richtext: chat line template missing")
        return
    end
    -- along the bottom, above the hint line (a new object starts at its parent's centre)
    zrecttransform.setanchoredpos2d(state.chat, nil, 0, 76)
    -- below the menu, which covers the screen when open
    ztransform.setsiblingindex(state.chat, nil, ztransform.getsiblingindex(screen, "menu"))
    utext.setemojiclick(state.chat, "line", on_tag_click)
end

return richtext
