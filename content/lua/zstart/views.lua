-- The sample game's views, from bundle "ui_views": a "Views" button on the main screen opens a panel
-- with a mail list of 10,000 letters (icons, and taller rows for mails with a gift), a carousel of
-- three pages, a book of ten spreads, an arc of heroes that opens on the middle one and snaps to the
-- centre after a drag, and a guided step that dims the screen around the Play button until it is pressed.
local views = {}

local BUNDLE = "ui_views"
local bundles = require "zstart.bundles"
local TOP = "[uiroot]/topcanvas/safe"
local SECTIONS = { "mail", "pages", "book", "heroes" }
local MAILS = 10000
local ROW, GIFT_ROW = 100, 150

local screen = 0             -- node id of the main screen
local panel = 0              -- node id of the views panel, once opened
local guide = 0              -- node id of the guided step while it shows
local ready = {}             -- sections set up so far
local state = { section = "", fills = 0, page = 0, spread = 0, hero = 0, guides = 0 }
views.state = state

local function load_bundle() return bundles.open(BUNDLE, "views") end

local function section(name) return "sections/" .. name end

-- ---- the mail list

local SENDERS = { "王小明 Wang", "Guild Master", "李华 Li Hua", "System", "Arena", "张伟 Zhang" }
local KINDS = {
    { icon = "icon_mail", tint = { 180, 210, 255 }, title = "Message" },
    { icon = "icon_gift", tint = { 255, 160, 120 }, title = "Gift" },
    { icon = "icon_coin", tint = { 255, 220, 90 }, title = "Reward" },
    { icon = "icon_star", tint = { 150, 240, 170 }, title = "Event" },
}

-- 10000 as "10,000".
local function grouped(n)
    local text = tostring(n)
    repeat
        local k
        text, k = string.gsub(text, "^(%d+)(%d%d%d)", "%1,%2")
    until k == 0
    return text
end
local ALL_MAILS = grouped(MAILS)

local function make_mails(n)
    local mails = {}
    for i = 1, n do
        local kind = KINDS[(i * 7) % #KINDS + 1]
        local gift = i % 3 == 0
        mails[i] = {
            title = string.format("%s #%d", kind.title, i),
            from = SENDERS[i % #SENDERS + 1],
            kind = kind,
            gift = gift and string.format("附件 Attached: %d gold, %d gems", (i % 9 + 1) * 100, i % 5 + 1) or nil,
            itemdistance = gift and GIFT_ROW or ROW,
        }
    end
    return mails
end

-- The child ids of a row, found once per pooled item and kept on it.
local function row_parts(id)
    return utableview.getsafeitemdata(id, nil, "parts", function()
        return {
            icon = ztransform.findchild_check(id, "icon"),
            title = ztransform.findchild_check(id, "title"),
            from = ztransform.findchild_check(id, "from"),
            gift = ztransform.findchild_check(id, "gift"),
            number = ztransform.findchild_check(id, "number"),
        }
    end)
end

local function render_mail(id, index, mail, created)
    state.fills = state.fills + 1
    local parts = row_parts(id)
    zrecttransform.setsizedelta(id, nil, 960, mail.itemdistance)
    utext.setnortext(parts.title, nil, mail.title)
    utext.setnortext(parts.from, nil, "来自 From " .. mail.from)
    utext.setnortext(parts.number, nil, grouped(index) .. " / " .. ALL_MAILS)
    znode.setactive(parts.gift, nil, mail.gift ~= nil)
    if mail.gift then utext.setnortext(parts.gift, nil, mail.gift) end
    zimage.setsyncsprite_real(parts.icon, nil, BUNDLE, mail.kind.icon)
    local t = mail.kind.tint
    zimage.setcolor(parts.icon, nil, t[1], t[2], t[3], 255)
end

local function setup_mail()
    local list = section("mail") .. "/list/content"
    views.mails = make_mails(MAILS)
    utableview.setitemrender(panel, list, render_mail)
    utableview.setitems(panel, list, views.mails, true)
    utext.setnortext(panel, section("mail") .. "/caption", "收件箱 Inbox — " .. ALL_MAILS .. " 封信 letters")
end

-- ---- the carousel

local PAGES = {
    { title = "第一页 Daily quests", body = "Three new quests every morning.\nSwipe for more.", color = { 70, 100, 160 } },
    { title = "第二页 The arena", body = "Climb the ladder before the season ends.", color = { 140, 70, 110 } },
    { title = "第三页 The shop", body = "New heroes arrive on Fridays.", color = { 60, 130, 90 } },
}

local function setup_pages()
    local view = section("pages") .. "/view"
    upageview.setitemrender(panel, view, function(id, index, page)
        utext.setnortext(id, "title", page.title)
        utext.setnortext(id, "body", page.body)
        zimage.setcolor(id, nil, page.color[1], page.color[2], page.color[3], 255)
    end)
    upageview.setselectfunc(panel, view, function(id, selected, index)
        if not selected then return end
        state.page = index
        for i = 1, #PAGES do
            zimage.setcolor(panel, section("pages") .. "/dots/d" .. i, 255, 255, 255, i == index and 255 or 90)
        end
    end)
    upageview.setitems(panel, view, PAGES, true)
end

-- ---- the book

local function setup_book()
    local view = section("book") .. "/view"
    local leaves = {}
    for i = 1, 20 do
        leaves[i] = { title = "第" .. i .. "页 Page " .. i, body = i % 2 == 1 and "Once upon a time... (" .. (i + 1) // 2 .. ")" or "...and the story went on." }
    end
    ubookview.setitemrender(panel, view, function(id, index, leaf)
        utext.setnortext(id, "title", leaf.title)
        utext.setnortext(id, "body", leaf.body)
        utext.setnortext(id, "number", tostring(index))
        -- left and right pages in two shades, so the turning leaf stands out from the one below
        if index % 2 == 1 then zimage.setcolor(id, nil, 250, 244, 226, 255) else zimage.setcolor(id, nil, 236, 226, 200, 255) end
    end)
    local function show_spread(first)
        state.spread = (first + 1) // 2
        utext.setnortext(panel, section("book") .. "/spread", string.format("%d / 10", state.spread))
    end
    ubookview.setchangelistener(panel, view, show_spread)
    ubookview.setitems(panel, view, leaves, true)
    show_spread(1)
    ubutton.doclick(panel, section("book") .. "/btn_booknext", function() ubookview.nextpage(panel, view) end)
    ubutton.doclick(panel, section("book") .. "/btn_bookprev", function() ubookview.lastpage(panel, view) end)
end

-- ---- the heroes

local HEROES = {
    { name = "Aria", color = { 255, 150, 150 } }, { name = "Borin", color = { 255, 200, 120 } },
    { name = "Chen", color = { 250, 240, 130 } }, { name = "Dara", color = { 150, 230, 150 } },
    { name = "Eli", color = { 140, 210, 255 } }, { name = "Fen", color = { 180, 160, 255 } },
    { name = "Gus", color = { 240, 150, 230 } },
}

local function setup_heroes()
    local view = section("heroes") .. "/view"
    uarcview.setitemrender(panel, view, function(id, index, hero)
        utext.setnortext(id, "name", hero.name)
        zimage.setcolor(id, "portrait", hero.color[1], hero.color[2], hero.color[3], 255)
    end)
    uarcview.setselectfunc(panel, view, function(id, selected, index, hero)
        utext.setcolor(id, "name", 255, selected and 220 or 255, selected and 110 or 255, 255)
        if selected then
            state.hero = index
            utext.setnortext(panel, section("heroes") .. "/chosen", "出战 Chosen: " .. hero.name)
        end
    end)
    uarcview.setitems(panel, view, HEROES, true)
    -- the middle hero first, so the arc opens full on both sides
    uarcview.setselectitem(panel, view, (#HEROES + 1) // 2, true)
end

local SETUP = { mail = setup_mail, pages = setup_pages, book = setup_book, heroes = setup_heroes }

function views.show(name)
    if panel == 0 or not znode.isvalid(panel) then return end
    for _, s in ipairs(SECTIONS) do znode.setactive(panel, section(s), s == name) end
    state.section = name
    if not ready[name] then
        ready[name] = true
        SETUP[name]()
    end
end

-- ---- the guided step

function views.guide_showing()
    return guide ~= 0 and znode.isvalid(guide)
end

local function plays()
    local main = package.loaded["zstart.mainscreen"]
    return type(main) == "table" and main.stats and main.stats.plays or 0
end

-- Dims everything but the Play button; a press on Play goes through and ends the step.
function views.start_guide()
    if views.guide_showing() then return end
    local top = znode.findabsolute_check(TOP)
    local play = ztransform.findchild_check(screen, "buttons/btn_play")
    if top == 0 or play == 0 then return end
    guide = znode.addsync_check(top, nil, BUNDLE, "guide", false)
    if guide == 0 then return end
    state.guides = state.guides + 1
    local before = plays()
    uhollowoutmask.settarget(guide, nil, play, nil)
    uhollowoutmask.setstrike(guide, nil, true)
    uhollowoutmask.refresh(guide, nil)
    local g = guide
    ucoroutine.runperframe(screen, nil, function()
        if not znode.isvalid(g) then return false end
        -- the button may still be coming in: keep the hole on it
        uhollowoutmask.settarget(g, nil, play, nil)
        uhollowoutmask.refresh(g, nil)
        if plays() == before then return true end
        znode.delimmediate(g, nil)
        if guide == g then guide = 0 end
        return false
    end)
end

-- Ends the guided step without a play (Esc does); true when it was showing.
function views.end_guide()
    if not views.guide_showing() then return false end
    znode.delimmediate(guide, nil)
    guide = 0
    return true
end

-- ---- the panel

function views.panel_id() return panel end

function views.is_open()
    return panel ~= 0 and znode.isvalid(panel) and znode.activeself(panel, nil)
end

-- Hides the panel; true when it was open.
function views.close()
    if not views.is_open() then return false end
    znode.setactive(panel, nil, false)
    return true
end

function views.open_panel(name)
    if panel == 0 or not znode.isvalid(panel) then
        local top = znode.findabsolute_check(TOP)
        if top == 0 then return end
        panel = znode.addsync_check(top, nil, BUNDLE, "viewspanel", false)
        if panel == 0 then
            mwlogger.lualogerror("views: panel template missing")
            return
        end
        ready = {}
        for _, s in ipairs(SECTIONS) do
            ubutton.doclick(panel, "tabs/btn_" .. s, function() views.show(s) end)
        end
        ubutton.doclick(panel, "tabs/btn_back", views.close)
        ubutton.doclick(panel, "tabs/btn_guide", function()
            views.close()
            views.start_guide()
        end)
    end
    znode.setactive(panel, nil, true)
    views.show(name or (state.section ~= "" and state.section) or "mail")
end

function views.open(screenid)
    screen = screenid
    if not load_bundle() then return end
    local button = znode.addsync_check(screen, nil, BUNDLE, "viewsbutton", false)
    if button == 0 then
        mwlogger.lualogerror("views: button template missing")
        return
    end
    znode.setname(button, nil, "btn_views")
    -- in the top left corner (a new object starts at its parent's centre), below the menu
    zrecttransform.setanchoredpos2d(button, nil, 24, -24)
    ztransform.setsiblingindex(button, nil, ztransform.getsiblingindex(screen, "menu"))
    ubutton.doclick(button, nil, function() views.open_panel() end)
end

-- For other screens (a chat link, say): opens the panel on the mail list.
function openmaillist() views.open_panel("mail") end

return views
