-- The entry module. The host loads it from the Lua bundle of folder lua/zstart (as module "zstart.startup"),
-- then calls startup.lauchgame(); from there on the scripts drive the game through the host's script API.
startup = {}

local screen = require "zstart.screen"

function startup.lauchgame()
    -- The start-up screen (the logos) may go as soon as its logos are over.
    mwlogic.bclearlaunch = true
    screen.open()
end

return startup
