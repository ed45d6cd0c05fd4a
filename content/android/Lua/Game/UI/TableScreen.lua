-- The card table: the card showing, the history row, the two guess buttons and the score line.

local Native = require("Game.Native")
local Texts = require("Game.Texts")
local Cards = require("Game.Cards")
local HighLow = require("Game.HighLow")

local TableScreen = {}

TableScreen.PREFAB = "Assets/ResourcesAb/Prefabs/TableScreen"

local screen = nil

-- Seconds the last card of a round stays on the table before the round's end is shown.
local GAME_OVER_PAUSE = 1.0

local function refreshLabels(game, best)
    local ui = screen.ui
    ui.txtScore.text = Texts.Get("SCORE", game.score)
    ui.txtBest.text = Texts.Get("BEST", best)
    ui.txtLives.text = Texts.Get("LIVES", game.lives)
end

local function refreshCards(game)
    local ui = screen.ui
    Cards.Show(ui.imgCurrent, game.current)
    Cards.Show(ui.imgNext, nil)
    for i = 1, game.rules.historySize do
        local image = ui["imgHistory" .. i]
        if image ~= nil then
            local card = game.history[i]
            if card then Cards.Show(image, card) else image.gameObject:SetActive(false) end
        end
    end
end

local function refreshMusic()
    screen.ui.txtMusic.text = Texts.Get(AudioManager:IsMusicOn() and "MUSIC_ON" or "MUSIC_OFF")
end

local function setButtons(enabled)
    screen.ui.btnHigher.interactable = enabled
    screen.ui.btnLower.interactable = enabled
end

local function verdict(result, gained)
    if result == HighLow.RESULT_RIGHT then return Texts.Get("RIGHT", gained) end
    if result == HighLow.RESULT_WRONG then return Texts.Get("WRONG") end
    return Texts.Get("TIE")
end

local function onGuess(guess)
    local owner = screen.owner
    local game = owner.game
    if screen.busy or game:IsOver() then return end
    AudioManager:PlayClickAudio()
    screen.busy = true
    setButtons(false)
    local result, card = game:Guess(guess)
    Native.Log("Demo: guess " .. guess .. " " .. result)
    local gained = game.score - screen.lastScore
    screen.lastScore = game.score
    -- The flip is the reveal: nothing tells the outcome until the card lies face up.
    screen.ui.txtMessage.text = ""
    local shown = screen
    Cards.Flip(screen.ui.imgNext, card, owner.rules.revealSeconds or 0.4, function()
        if screen ~= shown then return end
        screen.ui.txtMessage.text = verdict(result, gained)
        refreshLabels(game, owner:Best())
        Native.Log("Demo: card shown")
        if game:IsOver() then
            -- The losing card stays face up beside the one it was guessed against for a moment.
            Native.After(GAME_OVER_PAUSE, function()
                if screen == shown then owner:OnGameOver() end
            end)
        else
            screen.busy = false
            refreshCards(game)
            setButtons(true)
        end
    end)
end

function TableScreen.Open(owner, parent)
    if screen ~= nil then
        TableScreen.Refresh()
        return
    end
    screen = { owner = owner, busy = false, lastScore = 0 }
    Native.OpenScreen(TableScreen.PREFAB, parent, screen, function()
        local ui = screen.ui
        ui.txtTitle.text = Texts.Get("TITLE")
        ui.txtHigher.text = Texts.Get("HIGHER")
        ui.txtLower.text = Texts.Get("LOWER")
        ui.btnHigher.onClick:AddListener(function() onGuess(HighLow.GUESS_HIGHER) end)
        ui.btnLower.onClick:AddListener(function() onGuess(HighLow.GUESS_LOWER) end)
        ui.btnMusic.onClick:AddListener(function()
            AudioManager:PlayClickAudio()
            AudioManager:SetMusicOn(not AudioManager:IsMusicOn())
            refreshMusic()
        end)
        refreshMusic()
        TableScreen.Refresh()
        owner:OnScreenShown("TableScreen")
    end)
end

function TableScreen.Refresh()
    if screen == nil or screen.go == nil then return end
    local game = screen.owner.game
    screen.busy = false
    screen.lastScore = game.score
    screen.ui.txtMessage.text = Texts.Get("PROMPT")
    refreshCards(game)
    refreshLabels(game, screen.owner:Best())
    setButtons(not game:IsOver())
end

--- Shows the best score again, once the history has come in.
function TableScreen.ShowBest()
    if screen == nil or screen.go == nil then return end
    refreshLabels(screen.owner.game, screen.owner:Best())
end

function TableScreen.Close()
    if screen == nil then return end
    Native.CloseScreen(screen)
    screen = nil
end

return TableScreen
