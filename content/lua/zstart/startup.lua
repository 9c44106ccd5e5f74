-- Entry module of the game: the host runs it, then calls startup.lauchgame().
startup = {}

function startup.lauchgame()
    mwlogger.lualoginfo("startup.lauchgame")
    mwlogic.bclearlaunch = true
end

return startup
