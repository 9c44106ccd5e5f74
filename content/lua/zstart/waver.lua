-- The waving figure of the main screen: a UI skeleton ("waver" of bundle "ui_main") that stands
-- breathing ("idle") and every few seconds waves ("wave", then "idle" again, queued behind it). The
-- wave's event reaches the skeletons' shared event map, and the label under the figure counts the waves.
-- The waves are timed by the screen's frame update rather than by tasks on the screen: the 3D scene
-- hides the screen, which ends the tasks it carries, and the figure would never wave again.
local waver = {}

local EVENT_KEY = 1        -- this screen's key in the shared event map
local EVERY_MS = 4000      -- from one wave to the next
local FIRST_MS = 1200      -- the first comes soon after the screen opens

local root, figure = 0, 0
local due = 0              -- milliseconds of the figure showing before its next wave
local state = { waves = 0, events = 0 }
waver.state = state

local function on_event(name)
    state.events = state.events + 1
    if name ~= "wave" or root == 0 then return end
    state.waves = state.waves + 1
    utext.setnortext(root, "waver/label", "挥手 Wave ×" .. state.waves)
end

local function wave()
    zbony.playuibonyani(figure, nil, 0, "wave", false, 1)
    zbony.adduibonyani(figure, nil, 0, "idle", true, 0)
end

-- The figure below the main screen `screen_root`.
function waver.open(screen_root)
    root = screen_root
    figure = ztransform.findchild_check(root, "waver/figure")
    if figure == 0 then return end
    zbony.addeventfuc(EVENT_KEY, on_event)
    zbony.adduievent(figure, nil)
    due = FIRST_MS
end

-- Called each frame with its milliseconds; the time runs only while the figure shows.
function waver.update(ms)
    if figure == 0 or not znode.isvalid(figure) or not znode.activeinhierarchy(figure, nil) then return end
    due = due - ms
    if due > 0 then return end
    due = EVERY_MS
    wave()
end

function waver.figure() return figure end

return waver
