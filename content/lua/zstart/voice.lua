-- The sample game's voice messages, from bundle "ui_voice": a "Voice" button under "Settings" opens a
-- panel above everything else. Holding its big button records (a level meter and the seconds left of the
-- 60 s limit show meanwhile); letting go sends the recording to the voice server, and each sent message
-- gets a row that plays it back, fetched from the server again. The panel shows the newest rows.
-- The server is the first update server given to the App (--update-server), or a content server on
-- this machine: dotnet run --project tools/ContentServer -- --root content --port 8080
local voice = {}

local BUNDLE = "ui_voice"
local bundles = require "zstart.bundles"
local TOP = "[uiroot]/topcanvas/safe"
local METER_WIDTH = 440
local ROW_HEIGHT = 58
local ROWS_SHOWN = 3
local UID, ZONE = "player1", "1"

local screen = 0             -- node id of the main screen (it carries the frame-task component)
local entry = 0
local panel = 0
local recording = false
local sending = false
local playing_clip = nil      -- the clip of the message that plays, destroyed when the next one plays
local sent = {}               -- { path, seconds } of every message sent, oldest first

local stats = { recorded = 0, sent = 0, played = 0, no_microphone = 0 }
voice.stats = stats
voice.sent = sent

function voice.server()
    local first = string.match(hotupdatemgr.serveraddress or "", "^%s*([^,%s]+)")
    return (first or "http://127.0.0.1:8080"):gsub("/+$", "") .. "/voice"
end

function voice.is_open()
    return panel ~= 0 and znode.isvalid(panel)
end

function voice.is_recording()
    return recording
end

local function status(text)
    if voice.is_open() then utext.setnortext(panel, "panel/status", text) end
end

-- The meter and the countdown follow the microphone while the button is held.
local function follow_recording()
    ucoroutine.runperframe(screen, nil, function()
        if not recording or not voice.is_open() then return false end
        local level = zvoicedata.getvoicelevel()
        zrecttransform.setsizedelta(panel, "panel/meter/fill", METER_WIDTH * math.min(1, level * 1.5), 0)
        local left = zvoicedata.LENGTH - math.floor(zvoicedata.getvoicetime())
        utext.setnortext(panel, "panel/time", string.format("剩余 %d 秒 %d s left", left, left))
        return true
    end)
end

local function show_idle()
    if not voice.is_open() then return end
    zrecttransform.setsizedelta(panel, "panel/meter/fill", 0, 0)
    utext.setnortext(panel, "panel/time", "最长 60 秒 Up to 60 s")
    utext.setnortext(panel, "panel/btn_record/label", "按住说话 Hold to talk")
    zimage.setcolor(panel, "panel/btn_record", 77, 158, 92, 255)
end

local function play(index)
    local message = sent[index]
    if not message then return end
    status(string.format("下载中 Fetching message %d ...", index))
    zvoicedata.playvoice(message.path, function(url, clip)
        if url == nil then
            status("下载失败 The message could not be fetched")
            return
        end
        if clip == nil then
            status("无法播放 The message is not a sound")
            return
        end
        if playing_clip then zvoicedata.DestroyClip(playing_clip) end
        playing_clip = clip
        stats.played = stats.played + 1
        if voice.is_open() then
            zaudiosource.playoneshotaudio(panel, nil, clip, 1)
            status(string.format("播放中 Playing message %d", index))
        end
    end)
end

-- One row per message, the newest at the top; older ones beyond the panel's room are not shown.
local function show_rows()
    if not voice.is_open() then return end
    for _, id in ipairs(ztransform.getlistchild(panel, "panel/messages")) do znode.delimmediate(id, nil) end
    znode.setactive(panel, "panel/empty", #sent == 0)
    local shown = 0
    for i = #sent, math.max(1, #sent - ROWS_SHOWN + 1), -1 do
        local row = znode.addsync_check(panel, "panel/messages", BUNDLE, "voicerow", false)
        if row == 0 then return end
        znode.setname(row, nil, "row" .. i)
        zrecttransform.setanchoredpos2d(row, nil, 0, -shown * ROW_HEIGHT)
        utext.setnortext(row, "label", string.format("▶ 消息 Message %d", i))
        utext.setnortext(row, "state", string.format("%d 秒 s", sent[i].seconds))
        ubutton.doclick(row, nil, function() play(i) end)
        shown = shown + 1
    end
end

local function start_recording()
    if recording or sending then return end
    zvoicedata.startvoice(function(ok)
        if not ok then
            stats.no_microphone = stats.no_microphone + 1
            status("没有麦克风 No microphone (App --mic FILE.wav)")
            return
        end
        recording = true
        stats.recorded = stats.recorded + 1
        status("")
        utext.setnortext(panel, "panel/btn_record/label", "松开发送 Let go to send")
        zimage.setcolor(panel, "panel/btn_record", 196, 70, 64, 255)
        follow_recording()
    end)
end

-- The length a message's row shows: whole seconds, rounded to the nearest (2.99 s is 3 s), and never
-- less than 1 s for a message that was sent at all.
function voice.shown_seconds(seconds)
    return math.max(1, math.floor(seconds + 0.5))
end

local function stop_recording()
    if not recording then return end
    recording = false
    local seconds = voice.shown_seconds(zvoicedata.getvoicetime())
    sending = true
    status("发送中 Sending ...")
    show_idle()
    zvoicedata.stopvoice(UID, ZONE, voice.server(), function(path, clip)
        sending = false
        if path == nil then
            status("太短了 Nothing was recorded")
            return
        end
        if clip then zvoicedata.DestroyClip(clip) end
        sent[#sent + 1] = { path = path, seconds = seconds }
        stats.sent = stats.sent + 1
        status("已发送 Sent")
        show_rows()
    end)
    -- a server that does not answer, or refuses the message, never calls back: let the next one go
    ucoroutine.rundelay(screen, nil, function()
        if sending then
            sending = false
            status("服务器没有回应 The voice server did not answer")
        end
    end, 10000)
end

function voice.open_panel()
    if voice.is_open() then return end
    local top = znode.findabsolute_check(TOP)
    if top == 0 then return end
    panel = znode.addsync_check(top, nil, BUNDLE, "voicepanel", false)
    if panel == 0 then
        mwlogger.lualogerror("voice: template missing")
        return
    end
    zaudiosource.setgerovoice(panel, nil)
    ubutton.dopress(panel, "panel/btn_record", start_recording)
    ubutton.unpress(panel, "panel/btn_record", stop_recording)
    ubutton.doclick(panel, "panel/btn_close", voice.close)
    show_idle()
    show_rows()
end

-- Closes the panel (true when it was open); a recording in progress is sent.
function voice.close()
    if not voice.is_open() then return false end
    stop_recording()
    znode.delimmediate(panel, nil)
    panel = 0
    return true
end

function voice.escape()
    return voice.close()
end

-- Puts the "Voice" button on the main screen.
function voice.open(mainscreen_root)
    screen = mainscreen_root
    if not bundles.open(BUNDLE, "voice") then return end
    entry = znode.addsync_check(screen, nil, BUNDLE, "voiceentry", false)
    if entry == 0 then
        mwlogger.lualogerror("voice: button template missing")
        return
    end
    ztransform.setsiblingindex(entry, nil, ztransform.getsiblingindex(screen, "menu"))
    ubutton.doclick(entry, "btn_voice", voice.open_panel)
end

return voice
