-- The sample game's settings panel, from bundle "ui_settings": a "Settings" button in the top right
-- corner of the main screen opens it above everything else; what the player chose is kept in a file of
-- the data folder. It holds a volume slider, three toggles (music, vibration, the frame-rate counter), a
-- quality drop-down, a name field (12 letters or 6 Chinese characters), a scrolling help list, a
-- reset button that needs a long press, a spinning frame animation and an outlined, shadowed title.
-- It grows in and fades in when it opens, and shrinks and fades out when it closes.
local settings = {}

local savefile = require "zstart.savefile"

local BUNDLE = "ui_settings"
local bundles = require "zstart.bundles"
local TOP = "[uiroot]/topcanvas/safe"
local SLOT = 1               -- tween slot of the open and close animations
local OPEN_SECONDS = 0.25
local CLOSE_SECONDS = 0.18
local SMALL = 0.6            -- scale the panel grows from and shrinks to
local EASE_OUT_BACK = 27     -- easing curves as the tween library numbers them
local EASE_IN_BACK = 26
local TOAST_MS = 1600

local DEFAULTS = { volume = 80, music = true, vibrate = false, fps = false, quality = 2, name = "" }

local NAME_LIMIT = 12         -- letters; a Chinese character counts two
local FILE_NAME = "panelsettings.json"

-- What the player chose; kept in a file of the data folder when the panel closes.
local state = {}
for k, v in pairs(DEFAULTS) do state[k] = v end
settings.state = state

-- The weight the name field gives a text: 1 per ASCII character, 2 per other one (4 beyond the BMP);
-- nil for a text that is not UTF-8.
local function name_weight(text)
    if utf8.len(text) == nil then return nil end
    local n = 0
    for _, c in utf8.codes(text) do n = n + (c < 0x80 and 1 or c < 0x10000 and 2 or 4) end
    return n
end

local function quoted(text)
    return '"' .. string.gsub(text, '[%c"\\]', function(c) return string.format("\\u%04x", string.byte(c)) end) .. '"'
end

function settings.save()
    local body = string.format('{ "volume": %d, "music": %s, "vibrate": %s, "fps": %s, "quality": %d, "name": %s }',
        math.floor(state.volume + 0.5), tostring(state.music), tostring(state.vibrate), tostring(state.fps), state.quality, quoted(state.name))
    savefile.write(FILE_NAME, body, "settings")
end

-- Reads the saved choices; a value of the wrong kind or out of range keeps its default.
function settings.load()
    local data = savefile.read(FILE_NAME, "settings")
    if data == nil then return end
    if type(data.volume) == "number" and data.volume >= 0 and data.volume <= 100 then state.volume = math.floor(data.volume + 0.5) end
    if type(data.music) == "boolean" then state.music = data.music end
    if type(data.vibrate) == "boolean" then state.vibrate = data.vibrate end
    if type(data.fps) == "boolean" then state.fps = data.fps end
    if math.type(data.quality) == "integer" and data.quality >= 1 and data.quality <= 3 then state.quality = data.quality end
    if type(data.name) == "string" and (name_weight(data.name) or NAME_LIMIT + 1) <= NAME_LIMIT then state.name = data.name end
end

-- What happened, for the game's tests.
local stats = { opened = 0, closed = 0, resets = 0, taps_on_reset = 0, overlength = 0 }
settings.stats = stats

local screen = 0             -- node id of the main screen (it carries the frame-task component)
local entry = 0              -- the layer holding the "Settings" button
local panel = 0              -- the open panel, 0 while closed
local closing = false
local toast_serial = 0

local function load_bundle() return bundles.open(BUNDLE, "settings") end

function settings.is_open()
    return panel ~= 0 and znode.isvalid(panel) and not closing
end

-- A short message under the controls that goes away by itself.
local function toast(message)
    if panel == 0 then return end
    toast_serial = toast_serial + 1
    local serial = toast_serial
    utext.setnortext(panel, "panel/toast", message)
    ucoroutine.rundelay(screen, nil, function()
        if serial == toast_serial and znode.isvalid(panel) then utext.setnortext(panel, "panel/toast", "") end
    end, TOAST_MS)
end

-- Shows the chosen values in the controls without calling their change callbacks twice.
local function show_state()
    zslider.setvalue(panel, "panel/volume", state.volume)
    utext.setnortext(panel, "panel/volume_value", tostring(math.floor(state.volume + 0.5)))
    ztoggle.setstate(panel, "panel/music", state.music)
    ztoggle.setstate(panel, "panel/vibrate", state.vibrate)
    ztoggle.setstate(panel, "panel/fps", state.fps)
    zdropdown.setselectindex(panel, "panel/quality", state.quality)
    zinputfield.settext(panel, "panel/name", state.name)
end

-- The frame-rate counter in the top left corner, on the main camera.
local function show_fps()
    rendertool.setshowfps(state.fps)
end

function settings.reset()
    for k, v in pairs(DEFAULTS) do state[k] = v end
    stats.resets = stats.resets + 1
    show_fps()
    if panel ~= 0 then
        show_state()
        toast("已恢复默认 Back to the defaults")
    end
end

local function bind()
    zslider.dochangeclick(panel, "panel/volume", function(v)
        state.volume = v
        utext.setnortext(panel, "panel/volume_value", tostring(math.floor(v + 0.5)))
    end)
    ztoggle.dochangeclick(panel, "panel/music", function(on) state.music = on end)
    ztoggle.dochangeclick(panel, "panel/vibrate", function(on) state.vibrate = on end)
    ztoggle.dochangeclick(panel, "panel/fps", function(on)
        state.fps = on
        show_fps()
    end)
    zdropdown.dochangeclick(panel, "panel/quality", function()
        state.quality = zdropdown.getselectindex(panel, "panel/quality")
    end)
    zinputfield.dochangeclick(panel, "panel/name", function(text) state.name = text end)
    zinputfield.setinputoverlength(panel, "panel/name", function()
        stats.overlength = stats.overlength + 1
        toast("名字太长 The name is full")
    end)
    -- A tap on reset only explains itself; holding it resets (and then there is no tap).
    ubutton.doclick(panel, "panel/btn_reset", function()
        stats.taps_on_reset = stats.taps_on_reset + 1
        toast("按住不放才会重置 Hold the button to reset")
    end)
    ubutton.dolongpress(panel, "panel/btn_reset", settings.reset)
    ubutton.doclick(panel, "panel/btn_ok", settings.close)
end

function settings.open_panel()
    if panel ~= 0 and znode.isvalid(panel) then return end
    local top = znode.findabsolute_check(TOP)
    if top == 0 then return end
    panel = znode.addsync_check(top, nil, BUNDLE, "settingspanel", false)
    if panel == 0 then
        mwlogger.lualogerror("settings: template missing")
        return
    end
    closing = false
    stats.opened = stats.opened + 1
    show_state()
    bind()
    -- It grows out of the middle while the backdrop fades in.
    local box = ztransform.findchild_check(panel, "panel")
    ztransform.setlocalscale(box, nil, SMALL, SMALL, 1)
    zcanvasgroup.setalpha(panel, nil, 0)
    utween.playone(panel, SLOT):docanvasgroupfade(255, OPEN_SECONDS)
    utween.playone(box, SLOT):doscale(1, 1, 1, OPEN_SECONDS):setease(EASE_OUT_BACK)
end

-- Closes the panel (true when it was open); it takes no input while it goes.
function settings.close()
    if not settings.is_open() then return false end
    closing = true
    local closed = panel
    local box = ztransform.findchild_check(closed, "panel")
    zcanvasgroup.setinteractable(closed, nil, false)
    utween.playone(closed, SLOT):docanvasgroupfade(0, CLOSE_SECONDS)
    utween.playone(box, SLOT):doscale(SMALL, SMALL, 1, CLOSE_SECONDS):setease(EASE_IN_BACK):oncomplete(function()
        stats.closed = stats.closed + 1
        settings.save()
        znode.delimmediate(closed, nil)
        if panel == closed then
            panel = 0
            closing = false
        end
    end)
    return true
end

-- Esc closes the innermost layer: the open quality list first, then the panel. True when it closed one.
function settings.escape()
    if not settings.is_open() then return false end
    if zdropdown.isexpanded(panel, "panel/quality") then
        zdropdown.hide(panel, "panel/quality")
        return true
    end
    return settings.close()
end

-- Puts the "Settings" button on the main screen.
function settings.open(mainscreen_root)
    screen = mainscreen_root
    settings.load()
    show_fps()
    if not load_bundle() then return end
    -- the template fills the screen, so the button keeps its place in the corner
    entry = znode.addsync_check(screen, nil, BUNDLE, "settingsentry", false)
    if entry == 0 then
        mwlogger.lualogerror("settings: button template missing")
        return
    end
    -- below the menu, which dims and blocks the screen when open
    ztransform.setsiblingindex(entry, nil, ztransform.getsiblingindex(screen, "menu"))
    ubutton.doclick(entry, "btn_settings", settings.open_panel)
end

return settings
