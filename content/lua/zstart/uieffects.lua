-- The main screen's two small effects, from bundle "ui_effects": a radar chart of the player's five
-- strengths (zimage.setradarmap) over its grid, which moves to the next set every few seconds, and a loop of
-- light rings growing and fading one after another. Its "Notice" button opens the game's notice page in a
-- web view over the middle of the screen (uwebview.loadrect; the desktop shows its address with a close
-- button, or gives it to the system's browser).
local uieffects = {}

local bundles = require "zstart.bundles"

local BUNDLE = "ui_effects"
local NOTICE_URL = "https://example.org/gamehost/notice"
local STRENGTHS = {
    { 80, 55, 95, 40, 70 },
    { 45, 90, 60, 85, 30 },
    { 100, 70, 35, 60, 90 },
}

local CHART_MS = 3000

local card = 0
local since = 0                  -- milliseconds the chart has shown its values
local state = { chart = 1, notices = 0 }
uieffects.state = state

function uieffects.show_chart(i)
    state.chart = i
    zimage.setradarmap(card, "radar/chart", STRENGTHS[i])
end

function uieffects.next_chart()
    uieffects.show_chart(state.chart % #STRENGTHS + 1)
end

-- Every frame while the main screen shows: the chart moves on every few seconds.
function uieffects.update(ms)
    if card == 0 or not znode.isvalid(card) or not znode.activeinhierarchy(card, nil) then return end
    since = since + ms
    if since >= CHART_MS then
        since = 0
        uieffects.next_chart()
    end
end

function uieffects.notice()
    state.notices = state.notices + 1
    uwebview.loadrect(card, "notice", NOTICE_URL, ztransform.findchild_check(card, "notice"))
end

-- The card over the main screen (root node id `screen_root`), behind its buttons.
function uieffects.open(screen_root)
    if not bundles.open(BUNDLE, "ui effects") then return false end
    card = znode.addsync_check(screen_root, nil, BUNDLE, "effectscard", false)
    if card == 0 then return false end
    -- just above the screen's background: the title, the buttons, the waving figure and the menu's dim
    -- layer all draw over it
    ztransform.setsiblingindex(card, nil, 2)
    zimage.setradarmap(card, "radar/grid", { 100, 100, 100, 100, 100 })
    uieffects.show_chart(1)
    since = 0
    ubutton.doclick(card, "radar/btn_notice", uieffects.notice)
    return true
end

-- Esc closes the notice page; true when it was open.
function uieffects.escape()
    if card == 0 or not znode.isvalid(card) then return false end
    local page = ztransform.findchild_check(card, "notice/webview")
    if page ~= 0 and znode.activeself(page, nil) then
        znode.setactive(page, nil, false)
        return true
    end
    return false
end

function uieffects.parts()
    return { card = card }
end

return uieffects
