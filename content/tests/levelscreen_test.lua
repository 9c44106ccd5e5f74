-- Script tests of the level screen (zstart.levelscreen), which shows a level the level editor exported when
-- the game is started to play-test it, run inside the real host with
--   dotnet run --project src/App -- --test content/tests/levelscreen_test.lua
local tt = testtool
local levelscreen = require "zstart.levelscreen"

local state = levelscreen.state

-- A 4 x 3 level laid out as the editor exports it: two bound open-ground cells, an obstacle, a path of three
-- cells, a spawn point of wave 2 and a hero.
local MAP = [[
return
{
    mapid=3,
    mapname="试",
    width=4,
    height=3,
    recomhero={
        {cellidx=10001,herotype=1}
    },
    paths={
        {
            id=1,
            points={0,10000,10001}
        }
    },
    none={
        {
            bind={0,1},
            recomtype="100100"
        }
    },
    obstacle={
        {
            bind={20001},
            height=3.0
        }
    },
    cellobj={},
    waves={
        {
            waveidx=2,
            monsterpoint={
                {
                    factor=0,
                    pathid=1,
                    monsters={
                        {id=5,num=2,interval=1,pos={60000,60000},cellidx=0}
                    }
                }
            }
        }
    },
    events={}
}
]]

local function write(name, text)
  pathtool.checkdirectory(pathtool.loadrespath)
  local path = pathtool.combine({ pathtool.loadrespath, name })
  filetool.writealltext(path, text)
  return path
end

local function reset()
  state.cells.none, state.cells.obstacle, state.cells.cellobj = 0, 0, 0
  state.spawns, state.waves, state.paths, state.heroes = 0, 0, 0, 0
end

-- Opens the screen on a map file; the setting goes again at once, whatever the opening does: the modules after
-- this one share the run's settings, and a map file left in them would open the level screen at their start.
local function open_on(path, on_leave)
  datatool.setstring(levelscreen.KEY, path)
  local ok, opened = pcall(levelscreen.open, on_leave)
  datatool.cleardata(levelscreen.KEY)
  return ok and opened
end

function test_a_map_file_shows_its_cells_spawn_points_paths_and_heroes()
  tt.button("btn_play")                      -- the game is up
  reset()
  local left = false
  tt.istrue(open_on(write("map_3.txt", MAP), function() left = true end), "the screen opens")
  tt.equal(nil, state.error, "the file reads")
  tt.equal(2, state.cells.none, "both cells of the bound group")
  tt.equal(1, state.cells.obstacle, "the obstacle")
  tt.equal(1, state.spawns, "the spawn point")
  tt.equal(1, state.waves, "its wave")
  tt.equal(1, state.paths, "the path")
  tt.equal(1, state.heroes, "the hero")
  tt.istrue(tt.findtext("试玩关卡 3   试   4 × 3") ~= 0, "the title names the level")
  tt.frames(2)
  tt.tap(tt.find("btn_enter"))
  tt.waituntil(function() return left end, 30, "进入游戏 goes on")
  tt.istrue(not levelscreen.is_open(), "the screen went")
end

function test_a_file_that_is_no_map_is_said_on_the_screen()
  for _, text in ipairs({ "return 1", "return {width=0, height=3}", "return {", "return os.exit()" }) do
    reset()
    tt.istrue(open_on(write("map_bad.txt", text), nil), "the screen opens for " .. text)
    tt.istrue(state.error ~= nil, text .. " is refused")
    tt.istrue(tt.findtext("读不出试玩的地图文件") ~= 0, "and said for " .. text)
    levelscreen.close()
  end
  open_on(pathtool.combine({ pathtool.loadrespath, "none.txt" }), nil)
  tt.istrue(state.error ~= nil, "a file that is not there is refused")
  levelscreen.close()
end

function test_spawn_points_of_one_cell_show_every_wave_on_their_marker()
  reset()
  local two = MAP:gsub("waves={", [[waves={
        {
            waveidx=5,
            monsterpoint={
                { factor=0, pathid=1, monsters={ {id=6,num=1,interval=1,pos={60000,60000},cellidx=0} } }
            }
        },]], 1)
  tt.istrue(open_on(write("map_3.txt", two), function() end), "the screen opens")
  tt.equal(2, state.spawns, "both spawn points")
  tt.istrue(tt.findtext("5,2") ~= 0, "one marker names both waves")
  levelscreen.close()
end
