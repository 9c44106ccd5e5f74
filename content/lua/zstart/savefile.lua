-- The sample game's own small files in the data folder (the player's choices in the settings panel): where
-- they live, and reading one back as JSON. Writes replace a file whole, so a kill leaves the old one.
local savefile = {}

local json = require "zstart.json"

-- The data folder is the one above the downloaded assets.
function savefile.path(name)
    return (string.gsub(pathtool.loadrespath, "[/\\]assets$", "")) .. "/" .. name
end

-- The file's JSON object; nil when there is no file, nil and a warning when it does not read as one.
function savefile.read(name, who)
    local text = filetool.readalltext(savefile.path(name))
    if text == "" then return nil end
    local data = json.decode(text)
    if type(data) ~= "table" then
        mwlogger.logwarning(who .. ": " .. name .. " unreadable, defaults kept")
        return nil
    end
    return data
end

-- True when the text was written; a failure is logged under `who`.
function savefile.write(name, text, who)
    local code = filetool.writealltext(savefile.path(name), text)
    if code ~= 200 then
        mwlogger.logwarning(who .. ": " .. name .. " not saved (" .. tostring(code) .. ")")
        return false
    end
    return true
end

return savefile
