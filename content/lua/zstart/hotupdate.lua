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
local MANIFESTS = { "temp_ab.dat", "temp_un.dat" }   -- when the version data does not list them
local BUNDLE = "ui_update"
local SAFE_AREA = "[uiroot]/uicanvas/safe"
local BAR_WIDTH = 800

local panel = 0
hotupdate.state = "idle"     -- idle, checking, downloading, done, failed, uptodate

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

local function show_panel()
    local safe = znode.findabsolute_check(SAFE_AREA)
    if safe == 0 then return end
    resmgr.loadsyncassetbundle({ BUNDLE })
    panel = znode.addsync_check(safe, nil, BUNDLE, "updatepanel", false)
end

local function set_line(text)
    log(text)
    if panel == 0 then return end
    -- The numbers need a text face; a host without one shows the panel's fixed "downloading" line.
    local downloading = hotupdate.state == "downloading"
    local numbers = downloading and utext ~= nil and utext.setnortext ~= nil
    znode.setactive(panel, "checking", not downloading)
    znode.setactive(panel, "downloading", downloading and not numbers)
    znode.setactive(panel, "line", numbers)
    if numbers then utext.setnortext(panel, "line", text) end
end

local function set_progress(files, total_files, bytes, total_bytes)
    local k = total_bytes > 0 and math.min(1, bytes / total_bytes) or (total_files > 0 and files / total_files or 1)
    if panel ~= 0 then zrecttransform.setsizedelta(panel, "bar/fill", BAR_WIDTH * k, -8) end
    hotupdate.progress = { files = files, total_files = total_files, bytes = bytes, total_bytes = total_bytes }
    set_line(string.format("%d/%d 文件 %s", files, total_files, amount(bytes, total_bytes)))
end

local function close_panel()
    if panel ~= 0 and znode.isvalid(panel) then znode.delimmediate(panel, nil) end
    panel = 0
end

-- The file the loaders would read for a bundle file name: the downloaded one first, then the packaged one.
local function local_file(name)
    local downloaded = pathtool.loadabrespath .. "/" .. name
    if filetool.exists(downloaded) then return downloaded end
    return pathtool.loadabpackpath .. "/" .. name
end

local function finish(state, why, continue)
    hotupdate.state = state
    if why then log(why) end
    close_panel()
    continue()
end

-- Where a file of the new version waits until the whole update has arrived: the files in use stay as
-- they are while it downloads, so an update that fails or is cut off leaves the game on one version.
-- A staged file that already has its digest is not fetched again by the next attempt.
local function staged(final) return final .. ".new" end

-- The download entries of the new version's files that differ from the files in use (targets staged),
-- and the final paths they are moved to once all arrived.
local function changed_files(data, servers)
    local files, finals, total = {}, {}, 0
    local folder = "v" .. math.tointeger(data.ver) .. "/" .. FOLDER .. "/"
    local function add(name, md5, size)
        local file = filetool.getfilenamemd5(name)
        if md5 ~= "" and filetool.getfilemd5(local_file(file)) == md5 then return end
        local final = pathtool.loadabrespath .. "/" .. file
        files[#files + 1] = entry(staged(final), md5, size, urls(servers, folder .. file))
        finals[#finals + 1] = final
        total = total + size
    end
    for _, key in ipairs({ "lualist", "reslist", "manifestlist" }) do
        for _, row in ipairs(data[key] or {}) do add(row[1], row[2] or "", row[3] or 0) end
    end
    -- Version data from an older build lists no manifests: fetch them without a digest.
    if data.manifestlist == nil and #files > 0 then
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

local download
function download(data, servers, staging, continue)
    local files, finals, total_bytes = changed_files(data, servers)
    log("version " .. mwversion.resversion .. " -> " .. data.ver .. ", " .. #files .. " files")
    hotupdate.state = "downloading"
    set_progress(0, #files, 0, total_bytes)
    downloadmgr.downfiles(function(n, bytes)
        set_progress(n, #files, math.min(bytes, total_bytes), total_bytes)
    end, nil, function(status, failed)
        if status ~= 200 then
            -- The engine moves to the next mirror only after a damaged body; a mirror that cannot be
            -- reached at all is dropped here, and the files that did arrive are not fetched again.
            if #servers > 1 then
                log("download failed " .. status .. " " .. failed .. ", trying the next server")
                table.remove(servers, 1)
                return download(data, servers, staging, continue)
            end
            filetool.delete(staging)
            return finish("failed", "download failed " .. status .. " " .. failed, continue)
        end
        set_progress(#files, #files, total_bytes, total_bytes)
        if not install(finals, staging, pathtool.loadabrespath .. "/" .. VERSION_DATA) then
            return finish("failed", "cannot install the update", continue)
        end
        hotupdate.state = "done"
        log("updated to version " .. data.ver .. ", reloading")
        mwlogic.reloadgame(false, "")
    end, files)
end

-- Fetches the version data (and its signature) from the first of the servers, falling back on the next
-- one when a server cannot give it, and downloads the update when it is newer.
local check
function check(servers, continue)
    local staging = pathtool.loadabrespath .. "/" .. VERSION_DATA .. ".new"
    local path = FOLDER .. "/" .. VERSION_DATA
    filetool.delete(staging)
    filetool.delete(staging .. ".sig")
    -- The signature may be missing (unsigned content): its job's outcome does not matter.
    downloadmgr.downfiles(nil, nil, function() end, { entry(staging .. ".sig", "", 0, urls(servers, path .. ".sig")) })
    downloadmgr.downfiles(nil, nil, function(status, failed)
        if status ~= 200 then
            if #servers > 1 then
                log("no version data from " .. servers[1] .. " (" .. status .. "), trying the next server")
                table.remove(servers, 1)
                return check(servers, continue)
            end
            return finish("failed", "no version data: " .. status .. " " .. failed, continue)
        end
        -- The signature job was queued first, so it is over by now.
        if not hotupdatemgr.verifyversiondata(staging) then
            filetool.delete(staging)
            return finish("failed", "version data not signed by the expected key", continue)
        end
        local bytes = filetool.readallbytes(staging) or ""
        local data, why = json.decode(string.sub(bytes, 8))
        if type(data) ~= "table" or math.tointeger(data.ver) == nil then
            filetool.delete(staging)
            return finish("failed", "bad version data: " .. tostring(why), continue)
        end
        if data.ver <= mwversion.resversion then
            filetool.delete(staging)
            return finish("uptodate", "content is up to date (version " .. mwversion.resversion .. ")", continue)
        end
        download(data, servers, staging, continue)
    end, { entry(staging, "", 0, urls(servers, path)) })
end

-- Checks for an update; calls continue() when the game should start on what it has. Returns false
-- at once (without calling continue) when there is no update server.
function hotupdate.start(continue)
    local servers = hotupdate.servers()
    if #servers == 0 then return false end
    hotupdate.state = "checking"
    show_panel()
    set_line("检查更新 Checking for updates")
    pathtool.checkdirectory(pathtool.loadabrespath)
    check(servers, continue)
    return true
end

return hotupdate
