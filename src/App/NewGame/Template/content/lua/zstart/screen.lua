-- The game's one screen, made from the template "screen" of bundle "ui_game" (bundles/ui_game/screen.prefab):
-- a label counting the taps on the button, kept in the data folder between runs; a bounce of the button on
-- every tap; a short list of levels.
local screen = {}

local BUNDLE = "ui_game"
local SAFE_AREA = "[uiroot]/uicanvas/safe"   -- the UI root's area clear of the screen's cut-outs
local TAPS = "taps"                          -- the saved value's key in the settings store
local BOUNCE = 1                             -- the button's tween slot

screen.root = 0       -- node id of the screen
screen.button = 0     -- node id of its button

screen.levels = {
    { name = "Meadow", stars = 3 },
    { name = "Forest", stars = 2 },
    { name = "Caves", stars = 1 },
    { name = "Mountain", stars = 0 },
    { name = "Castle", stars = 0 },
}

function screen.taps()
    return datatool.getdefaultint(TAPS)
end

local function show_taps()
    utext.setnortext(screen.root, "label", "Taps: " .. screen.taps())
end

function screen.tap()
    datatool.setint(TAPS, screen.taps() + 1)
    show_taps()
    -- Grow a little, then settle back: the two tweens of one slot play one after the other.
    ztransform.setlocalscale(screen.button, nil, 1, 1, 1)
    utween.playone(screen.button, BOUNCE):doscale(1.15, 1.15, 1, 0.08):doscale(1, 1, 1, 0.15)
end

local function render_level(id, index, level)
    utext.setnortext(id, "label", index .. ". " .. level.name .. "  " .. string.rep("★", level.stars))
end

function screen.open()
    local missing = resmgr.loadsyncassetbundle({ BUNDLE })
    if missing ~= "" then mwlogger.lualogerror("screen: bundle not loaded: " .. missing) end
    screen.root = znode.addsync_check(znode.findabsolute_check(SAFE_AREA), nil, BUNDLE, "screen", false)
    screen.button = ztransform.findchild_check(screen.root, "btn_tap")
    ubutton.doclick(screen.root, "btn_tap", screen.tap)
    utableview.setitemrender(screen.root, "list/content", render_level)
    utableview.setitems(screen.root, "list/content", screen.levels, true)
    show_taps()
end

return screen
