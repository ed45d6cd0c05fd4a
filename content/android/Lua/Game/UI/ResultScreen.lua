-- The end of a round: the card that ended it, the final score, a new best when there is one, and "Play again".
-- The box slides in on the panel's timeline.

local Native = require("Game.Native")
local Texts = require("Game.Texts")
local Cards = require("Game.Cards")

local ResultScreen = {}

ResultScreen.PREFAB = "Assets/ResourcesAb/Prefabs/ResultScreen"

local screen = nil

function ResultScreen.Open(owner, score, isNewBest, parent)
    ResultScreen.Close()
    screen = {}
    Native.OpenScreen(ResultScreen.PREFAB, parent, screen, function()
        local ui = screen.ui
        -- The round ends on a wrong guess, so the card showing last is the one that lost it.
        Cards.Show(ui.imgLastCard, owner.game.current)
        ui.txtFinalScore.text = Texts.Get("FINAL_SCORE", score)
        ui.txtNewBest.text = isNewBest and Texts.Get("NEW_BEST") or ""
        Native.OnClick(ui.btnPlayAgain.gameObject, function() owner:NewRound() end)
        Native.PlayPanelAnimation(screen.go, ui.aniPanel, "Show", function() Native.Log("Demo: result panel in") end)
        owner:OnScreenShown("ResultScreen")
    end)
end

function ResultScreen.Close()
    if screen == nil then return end
    Native.CloseScreen(screen)
    screen = nil
end

return ResultScreen
