-- A small JSON reader for the sample game's own data (version data of the update server): objects
-- become tables with string keys, arrays sequences from 1, null becomes nil. Returns nil and a
-- message for text that is not JSON.
local json = {}

local escapes = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local function utf8_of(code)
    if code < 0x80 then return string.char(code) end
    return utf8.char(code)
end

local function skip(s, i)
    local _, e = string.find(s, "^[ \t\r\n]*", i)
    return e + 1
end

local value

-- The four hex digits of the \u escape at j.
local function hex_code(s, j)
    local hex = string.sub(s, j + 2, j + 5)
    if not string.match(hex, "^%x%x%x%x$") then error("bad escape at " .. j) end
    return tonumber(hex, 16)
end

local function read_string(s, i)
    local parts, j = {}, i + 1
    while true do
        local c = string.sub(s, j, j)
        if c == "" then error("unterminated string at " .. i) end
        if c == '"' then return table.concat(parts), j + 1 end
        if c == "\\" then
            local e = string.sub(s, j + 1, j + 1)
            if e == "u" then
                local code = hex_code(s, j)
                j = j + 6
                -- a character beyond U+FFFF is a pair of escapes, high half first
                if code >= 0xDC00 and code <= 0xDFFF then error("half a character at " .. (j - 6)) end
                if code >= 0xD800 and code <= 0xDBFF then
                    local low = string.sub(s, j, j + 1) == "\\u" and hex_code(s, j) or -1
                    if low < 0xDC00 or low > 0xDFFF then error("half a character at " .. (j - 6)) end
                    code = 0x10000 + (code - 0xD800) * 0x400 + (low - 0xDC00)
                    j = j + 6
                end
                parts[#parts + 1] = utf8_of(code)
            elseif escapes[e] then
                parts[#parts + 1] = escapes[e]
                j = j + 2
            else
                error("bad escape at " .. j)
            end
        else
            local k = string.find(s, '["\\]', j) or (#s + 1)
            parts[#parts + 1] = string.sub(s, j, k - 1)
            j = k
        end
    end
end

local function read_array(s, i)
    local list, n = {}, 0
    i = skip(s, i + 1)
    if string.sub(s, i, i) == "]" then return list, i + 1 end
    while true do
        local v
        v, i = value(s, i)
        n = n + 1
        list[n] = v
        i = skip(s, i)
        local c = string.sub(s, i, i)
        if c == "]" then return list, i + 1 end
        if c ~= "," then error("expected , or ] at " .. i) end
        i = skip(s, i + 1)
    end
end

local function read_object(s, i)
    local obj = {}
    i = skip(s, i + 1)
    if string.sub(s, i, i) == "}" then return obj, i + 1 end
    while true do
        if string.sub(s, i, i) ~= '"' then error("expected a key at " .. i) end
        local k
        k, i = read_string(s, i)
        i = skip(s, i)
        if string.sub(s, i, i) ~= ":" then error("expected : at " .. i) end
        obj[k], i = value(s, skip(s, i + 1))
        i = skip(s, i)
        local c = string.sub(s, i, i)
        if c == "}" then return obj, i + 1 end
        if c ~= "," then error("expected , or } at " .. i) end
        i = skip(s, i + 1)
    end
end

value = function(s, i)
    local c = string.sub(s, i, i)
    if c == "{" then return read_object(s, i) end
    if c == "[" then return read_array(s, i) end
    if c == '"' then return read_string(s, i) end
    if string.sub(s, i, i + 3) == "true" then return true, i + 4 end
    if string.sub(s, i, i + 4) == "false" then return false, i + 5 end
    if string.sub(s, i, i + 3) == "null" then return nil, i + 4 end
    local num = string.match(s, "^-?%d+%.?%d*[eE]?[-+]?%d*", i)
    if num and num ~= "" and num ~= "-" then
        return math.tointeger(tonumber(num)) or tonumber(num), i + #num
    end
    error("unexpected character at " .. i)
end

-- The value of a JSON text, or nil and why it is not one.
function json.decode(text)
    if type(text) ~= "string" then return nil, "not a text" end
    local ok, result, rest = pcall(function()
        local v, i = value(text, skip(text, 1))
        return v, skip(text, i)
    end)
    if not ok then return nil, result end
    if rest <= #text then return nil, "text after the value at " .. rest end
    return result
end

return json
