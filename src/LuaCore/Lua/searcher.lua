-- One searcher per module loader of the game, after package.preload's:
-- reader(index, name) answers true, bytes or nil, path | false, message.
local reader, index, loadtext = ...
local searchers = package.searchers
table.insert(searchers, 2 + index, function(name)
    local ok, src, path = reader(index, name)
    if not ok then error(src, 0) end
    if src == nil then return "no file '" .. tostring(path) .. "' (custom loader)" end
    local f, err = loadtext(src, "@" .. path)
    if not f then error(err, 0) end
    return f, path
end)
