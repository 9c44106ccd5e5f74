-- Entry module of the sample game. The host runs it, then calls startup.lauchgame(); from there on
-- the scripts drive the game through the host's script API.
startup = {}

local mainscreen = require "zstart.mainscreen"
local hotupdate = require "zstart.hotupdate"
local bundles = require "zstart.bundles"
local levelscreen = require "zstart.levelscreen"

local function open_game()
    -- the interface's grey and dark materials (zimage.setgrey, utext.setgrey ...), for every screen
    bundles.open("uishaders", "startup")
    -- a play-test from the level editor shows its level first
    if levelscreen.mapfile() ~= "" and levelscreen.open(mainscreen.open) then return end
    mainscreen.open()
end

function startup.lauchgame()
    mwlogger.lualoginfo("startup.lauchgame, login " .. mwlogic.logincount)
    -- The start-up screen may go once its logos are over.
    mwlogic.bclearlaunch = true
    -- With an update server the game opens after the update check (or reloads on new content).
    if not hotupdate.start(open_game) then open_game() end
end

return startup
