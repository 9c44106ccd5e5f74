-- Opening a screen's bundle at once. A bundle opened at once does not bring its dependencies, so
-- they are opened first; a failure is logged under the screen's name.
local bundles = {}

-- Returns true when the bundle and everything it depends on are open.
function bundles.open(bundle, who)
    local names = {}
    for _, dep in ipairs(resmgr.checkdependencies(bundle, true)) do names[#names + 1] = dep end
    names[#names + 1] = bundle
    local err = resmgr.loadsyncassetbundle(names)
    if err ~= "" then
        mwlogger.lualogerror(who .. ": " .. err)
        return false
    end
    return true
end

return bundles
