-- Hot update of the sample game. Before the main screen opens, it asks the update servers for their
-- version data, compares it with the content in use (mwversion), downloads the bundles that changed
-- with a progress bar, writes the new version data and reloads the game, which then runs on the new
-- content. Servers come from the App (hotupdatemgr.serveraddress) or from a line
-- "updateserver=http://host:port" of the packaged channel text; several addresses, separated by ",",
-- are mirrors. Without a server, or when anything fails, the game starts on what it has.
--
-- Server layout (ContentBuild --version-root, or ContentServer on a packaged folder):
--   <server>/d7b82c2d74cf/<version data>[.sig]   the newest version data (and its signature)
--   <server>/v<ver>/d7b82c2d74cf/<bundle file>     the files of version <ver>; they never change
local json = require "zstart.json"

local hotupdate = {}

local FOLDER = "d7b82c2d74cf"
local VERSION_DATA = "z6f00b5c2804cf9f5a727a5367e2f3de"
local MANIFESTS = { "temp_ab.dat", "temp_un.dat" }   -- when unsigned version data does not list them
local LISTS = { "lualist", "reslist", "manifestlist" }
local BUNDLE = "ui_update"
local SAFE_AREA = "[uiroot]/uicanvas/safe"
local BAR_WIDTH = 800
local INSTALLED = "hotupdate:installed:"   -- what the reload after an install passes to the next run

-- Time limits in milliseconds. A server that accepts and never answers, or answers a byte at a time,
-- must not keep the player from the game.
local MIRROR_MS = 10000     -- one server's version data (a few KB) and its signature
local CHECK_MS = 25000      -- the whole check, over every server
local STALL_MS = 15000      -- a download that moved less than STALL_BYTES in this long has stalled
local STALL_BYTES = 1024
local NOTICE_MS = 1500      -- how long a notice stays up before the game starts

hotupdate.state = "idle"     -- idle, checking, downloading, installing, installed, failed, uptodate
hotupdate.why = nil          -- why the last check ended without an update

local panel = 0              -- the update screen, shown once the start-up screen has gone
local clock = 0              -- an object of our own that carries the timers
local job = 0                -- the download job in progress
local attempt = 0            -- counts the jobs: a timer or callback of an earlier one does nothing
local line, fraction = "", 0 -- what the panel shows
local logged_tenth = -1      -- the last tenth of the download whose progress went to the log
local staged_files = {}      -- files this run staged, removed when the update does not go in
local continue_game = nil

local function log(text) mwlogger.lualoginfo("hotupdate: " .. text) end

function hotupdate.servers()
    local text = hotupdatemgr.serveraddress
    if text == nil or text == "" then
        text = string.match(mwconfig.channelstr or "", "updateserver%s*=%s*([^\r\n]*)") or ""
    end
    local list = {}
    for s in string.gmatch(text, "[^,%s]+") do list[#list + 1] = (string.gsub(s, "/+$", "")) end
    return list
end

local function urls(servers, path)
    local list = {}
    for i, s in ipairs(servers) do list[i] = s .. "/" .. path end
    return list
end

local function entry(path, md5, size, addresses)
    local e = { path, md5 or "", size or 0 }
    for _, a in ipairs(addresses) do e[#e + 1] = a end
    return e
end

-- "3.1/8.0 MB", or in KB while the whole update is smaller than a megabyte.
local function amount(bytes, total)
    if total < 1048576 then return string.format("%.1f/%.1f KB", bytes / 1024, total / 1024) end
    return string.format("%.1f/%.1f MB", bytes / 1048576, total / 1048576)
end

-- ---- the update screen ----------------------------------------------------------------------------

local function render()
    if panel == 0 then return end
    -- The lines need a text face; a host without one shows the panel's fixed lines.
    local custom = utext ~= nil and utext.setnortext ~= nil
    znode.setactive(panel, "checking", not custom and hotupdate.state == "checking")
    znode.setactive(panel, "downloading", not custom and hotupdate.state ~= "checking")
    znode.setactive(panel, "line", custom)
    if custom then utext.setnortext(panel, "line", line) end
    zrecttransform.setsizedelta(panel, "bar/fill", BAR_WIDTH * fraction, -8)
end

local function set_line(text, quiet)
    if not quiet then log(text) end
    line = text
    render()
end

-- The bar follows the download every frame; the log hears of its start, each further tenth and its end.
local function set_progress(files, total_files, bytes, total_bytes)
    fraction = total_bytes > 0 and math.min(1, bytes / total_bytes) or (total_files > 0 and files / total_files or 1)
    hotupdate.progress = { files = files, total_files = total_files, bytes = bytes, total_bytes = total_bytes }
    local tenth = math.floor(fraction * 10)
    set_line(string.format("%d/%d 文件 %s", files, total_files, amount(bytes, total_bytes)), tenth == logged_tenth)
    logged_tenth = tenth
end

-- The panel comes up only once the start-up screen (the logos) has gone, so nothing is drawn under a
-- fading logo; a check that ends before then never shows it.
local function show_panel_when_launched()
    if clock == 0 then return end
    ucoroutine.runperframe(clock, nil, function()
        if continue_game == nil then return false end
        if mwlogic.bclearlaunch then return true end
        local safe = znode.findabsolute_check(SAFE_AREA)
        if safe ~= 0 then
            panel = znode.addsync_check(safe, nil, BUNDLE, "updatepanel", false)
            render()
        end
        return false
    end)
end

local function close()
    if job ~= 0 then downloadmgr.stopdownload(job) end
    job = 0
    attempt = attempt + 1
    if panel ~= 0 and znode.isvalid(panel) then znode.delimmediate(panel, nil) end
    panel = 0
    if clock ~= 0 and znode.isvalid(clock) then znode.delimmediate(clock, nil) end
    clock = 0
    local continue = continue_game
    continue_game = nil
    return continue
end

-- The check is over; the game starts on what it has. A notice stays up a moment when the panel shows.
local function finish(state, why, notice)
    hotupdate.state = state
    hotupdate.why = why
    if why then log(why) end
    if state == "failed" then
        for _, path in ipairs(staged_files) do filetool.delete(path) end
        staged_files = {}
    end
    if notice and panel ~= 0 and clock ~= 0 then
        if job ~= 0 then downloadmgr.stopdownload(job) end
        job = 0
        attempt = attempt + 1
        set_line(notice)
        ucoroutine.rundelay(clock, nil, function()
            local continue = close()
            if continue then continue() end
        end, NOTICE_MS)
        return
    end
    local continue = close()
    if continue then continue() end
end

local function give_up(why)
    finish("failed", why, "更新未完成, 以当前内容开始 Starting on the current content")
end

-- ---- what to download ----------------------------------------------------------------------------

-- The file the loaders would read for a bundle file name: the downloaded one first, then the packaged one.
local function local_file(name)
    local downloaded = pathtool.loadabrespath .. "/" .. name
    if filetool.exists(downloaded) then return downloaded end
    return pathtool.loadabpackpath .. "/" .. name
end

-- Where a file of the new version waits until the whole update has arrived: the files in use stay as
-- they are while it downloads, so an update that fails or is cut off leaves the game on one version.
-- A staged file that already has its digest is not fetched again from the next server.
local function staged(final) return final .. ".new" end

-- A file name of the version data that stays inside the download folder.
local function plain_name(name)
    return type(name) == "string" and name ~= "" and not string.find(name, "..", 1, true)
        and not string.find(name, "^[/\\]") and not string.find(name, ":", 1, true)
end

-- The download entries of the new version's files that differ from the files in use (targets staged),
-- and the final paths they are moved to once all arrived; nil and why when the data cannot be used.
-- With signing on, every file must be listed with its digest: the signature covers nothing else.
local function changed_files(data, servers)
    local files, finals, total = {}, {}, 0
    local signed = hotupdatemgr.signed
    local folder = "v" .. math.tointeger(data.ver) .. "/" .. FOLDER .. "/"
    local function add(name, md5, size)
        local file = filetool.getfilenamemd5(name)
        if md5 ~= "" and filetool.getfilemd5(local_file(file)) == md5 then return end
        local final = pathtool.loadabrespath .. "/" .. file
        files[#files + 1] = entry(staged(final), md5, size, urls(servers, folder .. file))
        finals[#finals + 1] = final
        total = total + size
    end
    for _, key in ipairs(LISTS) do
        local rows = data[key]
        if rows ~= nil and type(rows) ~= "table" then return nil, key .. " is not a list" end
        for i, row in ipairs(rows or {}) do
            if type(row) ~= "table" or not plain_name(row[1]) then
                return nil, string.format("%s row %d names no file inside the download folder (%s)", key, i,
                    type(row) == "table" and tostring(row[1]) or type(row))
            end
            local md5, size = row[2] or "", math.tointeger(row[3]) or 0
            if type(md5) ~= "string" then return nil, string.format("%s row %d has no digest text", key, i) end
            if signed and md5 == "" then return nil, string.format("%s row %d (%s) has no digest: the signature would not cover it", key, i, row[1]) end
            add(row[1], md5, math.max(0, size))
        end
    end
    -- Unsigned version data of an older build lists no manifests: fetch them without a digest. Signed
    -- data must list them, or they would be installed unchecked.
    if data.manifestlist == nil and #files > 0 then
        if signed then return nil, "the signed version data lists no manifests" end
        for _, m in ipairs(MANIFESTS) do add(m, "", 0) end
    end
    return files, finals, total
end

local function install(finals, staging, final)
    -- Every file of the update is here: the host moves them in, the version data last, so the next start
    -- never describes files that are not there; a kill in the middle is finished at the next launch.
    local moves = {}
    for _, path in ipairs(finals) do moves[#moves + 1] = { staged(path), path } end
    if filetool.exists(staging .. ".sig") then moves[#moves + 1] = { staging .. ".sig", final .. ".sig" }
    else filetool.delete(final .. ".sig") end
    moves[#moves + 1] = { staging, final }
    return hotupdatemgr.installupdate(moves)
end

-- ---- the update -----------------------------------------------------------------------------------

-- A new step of the update (the check or the download, on the first of the servers): the timers and
-- callbacks of earlier steps do nothing from now on. Returns the step's number and the function that
-- gives this server up: it clears up (drop), runs the step again on the next server (again), or ends
-- the update when there is none left.
local function new_step(servers, again, drop)
    attempt = attempt + 1
    local mine = attempt
    return mine, function(why)
        if mine ~= attempt then return end
        if job ~= 0 then downloadmgr.stopdownload(job) end
        job = 0
        if drop then drop() end
        if #servers > 1 then
            log(why .. ", trying the next server")
            table.remove(servers, 1)
            return again()
        end
        give_up(why)
    end
end

local download
function download(data, servers, staging)
    local files, finals, total_bytes = changed_files(data, servers)
    if files == nil then
        filetool.delete(staging)
        filetool.delete(staging .. ".sig")
        return give_up("version data refused: " .. finals)
    end
    log("version " .. mwversion.resversion .. " -> " .. data.ver .. ", " .. #files .. " files from " .. servers[1])
    for _, f in ipairs(files) do staged_files[#staged_files + 1] = f[1] end
    staged_files[#staged_files + 1] = staging
    staged_files[#staged_files + 1] = staging .. ".sig"
    hotupdate.state = "downloading"
    logged_tenth = -1
    set_progress(0, #files, 0, total_bytes)

    local mine, next_server = new_step(servers, function() download(data, servers, staging) end)
    -- A download that hardly moves has stalled: the engine's own limit only bounds a silent read.
    local moved, quiet, bytes_now = 0, 0, 0
    ucoroutine.runpertime(clock, nil, function()
        if mine ~= attempt then return false end
        if bytes_now - moved >= STALL_BYTES then moved, quiet = bytes_now, 0 else quiet = quiet + 1000 end
        if quiet < STALL_MS then return true end
        next_server(string.format("download from %s stalled (%d bytes in %d s)", servers[1], bytes_now - moved, STALL_MS // 1000))
        return false
    end, 1000, 1000)

    job = downloadmgr.downfiles(function(n, bytes)
        if mine ~= attempt then return end
        bytes_now = bytes
        set_progress(n, #files, math.min(bytes, total_bytes), total_bytes)
    end, nil, function(status, failed)
        if mine ~= attempt then return end
        job = 0
        if status ~= 200 then
            -- The engine moves to the next mirror only after a damaged body; a mirror that cannot be
            -- reached at all is dropped here, and the files that did arrive are not fetched again.
            return next_server("download failed " .. status .. " " .. failed)
        end
        attempt = attempt + 1
        set_progress(#files, #files, total_bytes, total_bytes)
        hotupdate.state = "installing"
        set_line("安装更新 Installing")
        if not install(finals, staging, pathtool.loadabrespath .. "/" .. VERSION_DATA) then
            return give_up("cannot install the update")
        end
        staged_files = {}
        hotupdate.state = "installed"
        log("updated to version " .. data.ver .. ", reloading")
        -- The next run opens on the new content without checking again: the bar would empty and read
        -- as the update starting over.
        mwlogic.reloadgame(false, INSTALLED .. math.tointeger(data.ver))
    end, files)
end

-- The version data (and, with signing on, its signature) from the first of the servers; the next one
-- when a server cannot give it in time, or gives data that cannot be used.
local check
function check(servers)
    local staging = pathtool.loadabrespath .. "/" .. VERSION_DATA .. ".new"
    local server = servers[1]
    filetool.delete(staging)
    filetool.delete(staging .. ".sig")

    local mine, next_server = new_step(servers, function() check(servers) end, function()
        filetool.delete(staging)
        filetool.delete(staging .. ".sig")
    end)
    ucoroutine.rundelay(clock, nil, function()
        next_server(string.format("no version data from %s within %d s (1114)", server, MIRROR_MS // 1000))
    end, MIRROR_MS)

    job = hotupdatemgr.downversiondata(function(status, failed)
        if mine ~= attempt then return end
        job = 0
        if status ~= 200 then
            local what = string.sub(failed, -4) == ".sig" and "no signature" or "no version data"
            return next_server(string.format("%s from %s (%d)", what, server, status))
        end
        local problem = hotupdatemgr.checkversiondata(staging)
        if problem ~= "" then return next_server("version data from " .. server .. " refused: " .. problem) end
        local bytes = filetool.readallbytes(staging) or ""
        local ok, data, why = pcall(json.decode, string.sub(bytes, 8))
        if not ok then data, why = nil, data end
        if type(data) ~= "table" or math.tointeger(data.ver) == nil then
            return next_server("bad version data from " .. server .. ": " .. tostring(why))
        end
        if data.ver <= mwversion.resversion then
            attempt = attempt + 1
            filetool.delete(staging)
            filetool.delete(staging .. ".sig")
            return finish("uptodate", "content is up to date (version " .. mwversion.resversion .. ")")
        end
        download(data, servers, staging)
    end, staging, urls(servers, FOLDER .. "/" .. VERSION_DATA))
end

-- Checks for an update; calls continue() when the game should start on what it has. Returns false
-- at once (without calling continue) when there is no update server, or when this run is the one an
-- update just reloaded into.
function hotupdate.start(continue)
    local servers = hotupdate.servers()
    if #servers == 0 then return false end
    local installed = math.tointeger(tonumber(string.match(mwlogic.switchparam or "", "^" .. INSTALLED .. "(%d+)$")))
    if installed ~= nil then
        mwlogic.removeswitchparam()
        if mwversion.resversion >= installed then
            hotupdate.state = "installed"
            log("running version " .. mwversion.resversion .. ", just installed")
            return false
        end
    end
    hotupdate.state = "checking"
    hotupdate.why = nil
    continue_game = continue
    line, fraction, staged_files = "", 0, {}
    pathtool.checkdirectory(pathtool.loadabrespath)
    local safe = znode.findabsolute_check(SAFE_AREA)
    if safe ~= 0 then
        resmgr.loadsyncassetbundle({ BUNDLE })
        clock = znode.addsync_check(safe, nil, BUNDLE, "updateclock", false)
    end
    if clock == 0 then
        -- Without timers a hostile server could hold the game for good.
        finish("failed", "no " .. BUNDLE .. " clock: no update check")
        return true
    end
    set_line("检查更新 Checking for updates")
    show_panel_when_launched()
    ucoroutine.rundelay(clock, nil, function()
        if hotupdate.state == "checking" then
            give_up(string.format("the update check took more than %d s", CHECK_MS // 1000))
        end
    end, CHECK_MS)
    check(servers)
    return true
end

return hotupdate
