-- The game's own texts, in the player's language with English as the fallback.

local Native = require("Game.Native")

local Texts = {}

local table_ = nil
local language = "EN"

function Texts.Load()
    table_ = Native.LoadJson("Data/texts.json") or {}
    language = Native.GetLanguage()
end

--- The text of `key`, with "{0}" replaced by `arg` when given.
function Texts.Get(key, arg)
    local text
    local own = table_ and table_[language]
    if own and own[key] then
        text = own[key]
    elseif table_ and table_.EN and table_.EN[key] then
        text = table_.EN[key]
    else
        text = key
    end
    -- A function as the replacement: the argument is taken as it is, "%" included.
    if arg ~= nil then text = (text:gsub("{0}", function() return tostring(arg) end)) end
    return text
end

return Texts
