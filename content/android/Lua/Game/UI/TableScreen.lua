-- The card table: the card showing, the history row, the two guess buttons, the score line, the player's
-- portrait, the past rounds and the switches for music and language. A first game opens with a short tutorial
-- that dims all but the guess buttons.

local Native = require("Game.Native")
local Texts = require("Game.Texts")
local Cards = require("Game.Cards")
local HighLow = require("Game.HighLow")

local TableScreen = {}

TableScreen.PREFAB = "Assets/ResourcesAb/Prefabs/TableScreen"

local PORTRAIT = "head_1"

local screen = nil

-- Seconds the last card of a round stays on the table before the round's end is shown.
local GAME_OVER_PAUSE = 1.0

local function refreshLabels(game, best)
    local ui = screen.ui
    ui.txtScore.text = Texts.Get("SCORE", game.score)
    ui.txtBest.text = Texts.Get("BEST", best)
    ui.txtLives.text = Texts.Get("LIVES", game.lives)
end

-- The message line keeps its key, so a switch of language can say it again.
local function setMessage(key, arg)
    screen.message = key and { key, arg }
    screen.ui.txtMessage.text = key and Texts.Get(key, arg) or ""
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

-- The past rounds, newest at the top.
local function fillRound(cell, row)
    local rounds = screen.owner.rounds
    local entry = rounds[#rounds + 1 - row]
    Native.ChildText(cell, "Round").text = Texts.Get("ROUND", entry.round)
    Native.ChildText(cell, "Score").text = tostring(entry.score)
end

local function setButtons(enabled)
    screen.ui.btnHigher.interactable = enabled
    screen.ui.btnLower.interactable = enabled
end

local function endTutorial()
    if not screen.tutorial then return end
    screen.tutorial = false
    Native.HideGuide(screen.ui.trGuide)
    Native.SetTutorialSeen()
    Native.Log("Demo: tutorial done")
end

-- A right guess sends sparks from the new card to the score, which gives a little jump when they land.
local function flySparks()
    local score = screen.ui.txtScore.transform
    Native.FlySparks(screen.ui.trSparks, score, function()
        Native.Animate(0.2, function(p)
            local s = 1 + 0.25 * (1 - p)
            score.localScale = CS.Engine.Vector3(s, s, 1)
        end)
    end)
end

local function onGuess(guess)
    local owner = screen.owner
    local game = owner.game
    if screen.busy or game:IsOver() then return end
    endTutorial()
    screen.busy = true
    setButtons(false)
    local result, card = game:Guess(guess)
    Native.Log("Demo: guess " .. guess .. " " .. result)
    local gained = game.score - screen.lastScore
    screen.lastScore = game.score
    -- The flip is the reveal: nothing tells the outcome until the card lies face up.
    setMessage(nil)
    local shown = screen
    Cards.Flip(screen.ui.imgNext, card, owner.rules.revealSeconds or 0.4, function()
        if screen ~= shown then return end
        if result == HighLow.RESULT_RIGHT then
            setMessage("RIGHT", gained)
            flySparks()
        else
            setMessage(result == HighLow.RESULT_WRONG and "WRONG" or "TIE")
        end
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

-- The texts this screen sets itself, again in the new language.
local function onLanguageSwitch()
    if screen == nil or screen.go == nil then return end
    refreshLabels(screen.owner.game, screen.owner:Best())
    refreshMusic()
    if screen.message then setMessage(screen.message[1], screen.message[2]) end
    TableScreen.ShowRounds()
end

function TableScreen.Open(owner, parent)
    if screen ~= nil then
        TableScreen.Refresh()
        return
    end
    screen = { owner = owner, busy = false, lastScore = 0 }
    Native.OpenScreen(TableScreen.PREFAB, parent, screen, function()
        local ui = screen.ui
        ui.imgPortrait.sprite = Native.GetSprite(PORTRAIT)
        Native.OnClick(ui.btnHigher.gameObject, function() onGuess(HighLow.GUESS_HIGHER) end)
        Native.OnClick(ui.btnLower.gameObject, function() onGuess(HighLow.GUESS_LOWER) end)
        Native.OnClick(ui.btnMusic.gameObject, function()
            AudioManager:SetMusicOn(not AudioManager:IsMusicOn())
            refreshMusic()
            Native.Log("Demo: music " .. (AudioManager:IsMusicOn() and "on" or "off"))
        end)
        Native.OnClick(ui.trLanguage.gameObject, Texts.NextLanguage)
        Texts.OnSwitch(onLanguageSwitch)
        refreshMusic()
        TableScreen.Refresh()
        if not Native.IsTutorialSeen() then
            screen.tutorial = true
            Native.ShowGuide(ui.trGuide, { ui.btnHigher.gameObject, ui.btnLower.gameObject })
            Native.Log("Demo: tutorial shown")
        end
        owner:OnScreenShown("TableScreen")
    end)
end

function TableScreen.Refresh()
    if screen == nil or screen.go == nil then return end
    local game = screen.owner.game
    screen.busy = false
    screen.lastScore = game.score
    setMessage("PROMPT")
    refreshCards(game)
    refreshLabels(game, screen.owner:Best())
    setButtons(not game:IsOver())
    TableScreen.ShowRounds()
end

--- Shows the best score and the past rounds again, once the history has come in or grown.
function TableScreen.ShowRounds()
    if screen == nil or screen.go == nil then return end
    local ui = screen.ui
    local count = #screen.owner.rounds
    ui.txtNoRounds.text = count == 0 and Texts.Get("NO_ROUNDS") or ""
    Native.SetListRows(ui.trRounds, ui.trRoundCell, count, fillRound)
    refreshLabels(screen.owner.game, screen.owner:Best())
end

function TableScreen.Close()
    if screen == nil then return end
    Texts.RemoveOnSwitch(onLanguageSwitch)
    Native.CloseScreen(screen)
    screen = nil
end

return TableScreen
