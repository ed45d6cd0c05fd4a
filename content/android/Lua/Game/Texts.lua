-- The game's own texts, in the player's language with English as the fallback. The labels that never change
-- (LocalizeText in the prefabs) ask here for their text; the others are set by the screens, which follow a
-- switch of language through `Texts.OnSwitch`.

local Native = require("Game.Native")

local Texts = {}

-- The languages of the text table, in the order the language switch goes through them.
Texts.LANGUAGES = { "EN", "NL", "FR", "DE", "IT", "JP", "PT_BR", "RU", "ES" }

local table_ = nil
local language = "EN"

function Texts.Load()
    table_ = Native.LoadJson("Data/texts.json") or {}
    language = Native.GetLanguage()
    Native.SetTextSource(function(key) return Texts.Get(key) end)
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

--- Switches to the language after the current one; every localised label follows at once.
function Texts.NextLanguage()
    local nextIndex = 1
    for i, code in ipairs(Texts.LANGUAGES) do
        if code == language then nextIndex = i % #Texts.LANGUAGES + 1 end
    end
    language = Texts.LANGUAGES[nextIndex]
    Native.SetLanguage(language)
    Native.Log("Demo: language " .. language)
end

--- `handler()` runs after each switch of language, to set the texts a screen sets itself.
function Texts.OnSwitch(handler)
    Native.OnLanguageSwitch(handler)
end

function Texts.RemoveOnSwitch(handler)
    Native.RemoveLanguageSwitch(handler)
end

return Texts
