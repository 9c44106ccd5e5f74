-- Entry module of the sample game. The host runs it, then calls startup.lauchgame(); from there on
-- the scripts drive the game through the host's script API.
startup = {}

local mainscreen = require "zstart.mainscreen"

function startup.lauchgame()
    mwlogger.lualoginfo("startup.lauchgame, login " .. mwlogic.logincount)
    mainscreen.open()
    -- The start-up screen may go once its logos are over.
    mwlogic.bclearlaunch = true
end

return startup
