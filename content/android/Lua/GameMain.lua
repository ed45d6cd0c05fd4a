-- Entry module of the demo game: a round of "Higher or Lower" with the cards of the classic atlas.
-- The native host requires this module once the icon atlases are in and calls the five hooks below.

require("AudioManager")
local Native = require("Game.Native")
local Texts = require("Game.Texts")
local HighLow = require("Game.HighLow")
local TableScreen = require("Game.UI.TableScreen")
local ResultScreen = require("Game.UI.ResultScreen")
local ServerStatus = require("Game.ServerStatus")

GameMain = GameMain or {}

function GameMain:Start()
    self.rules = Native.LoadJson("Data/rules.json") or {}
    Texts.Load()
    self.best = 0
    self.roundsPlayed = 0
    self.rounds = {}
    AudioManager:Init()
    self.game = HighLow.new(self.rules, Native.Random)
    Native.LoadHistory(function(rounds)
        self.rounds = rounds
        for _, entry in ipairs(rounds) do
            self.roundsPlayed = math.max(self.roundsPlayed, entry.round)
            self.best = math.max(self.best, entry.score)
        end
        Native.Log("Demo: history of " .. #rounds .. " rounds, best " .. self.best)
        TableScreen.ShowRounds()
    end)
    ServerStatus.Start()
    TableScreen.Open(self)
end

function GameMain:Best()
    return math.max(self.best, self.game.score)
end

--- Called by each screen once its prefab is up; the loading panel goes when the first one shows.
function GameMain:OnScreenShown(name)
    self.screen = name
    if not self.loadingClosed then
        self.loadingClosed = true
        Native.CloseLoading()
    end
    if name == "TableScreen" then
        ServerStatus.Attach(Native.GetScreenWidgets(name).txtServer)
        AudioManager:PlayAudio(AudioManager.MUSIC_TABLE)
    else
        AudioManager:PlayAudio(AudioManager.MUSIC_RESULT)
    end
    Native.Log("Demo: screen " .. name)
end

function GameMain:OnGameOver()
    local score = self.game.score
    local isNewBest = score > self.best
    self.best = math.max(self.best, score)
    self.roundsPlayed = self.roundsPlayed + 1
    local round = self.roundsPlayed
    self.rounds[#self.rounds + 1] = { round = round, score = score }
    Native.AddRound(round, score, function()
        Native.Log("Demo: round " .. round .. " saved")
    end)
    ResultScreen.Open(self, score, isNewBest)
end

function GameMain:NewRound()
    ResultScreen.Close()
    self.game:Reset()
    TableScreen.Refresh()
    self:OnScreenShown("TableScreen")
end

function GameMain:OnApplicationQuit()
    Native.Log("Demo: OnApplicationQuit")
end

function GameMain:OnApplicationPause()
    Native.Log("Demo: OnApplicationPause")
end

function GameMain:OnApplicationResume()
    Native.Log("Demo: OnApplicationResume")
end

function GameMain:OnApplicationFocusIn()
    Native.Log("Demo: OnApplicationFocusIn")
end

function GameMain:OnApplicationFocusOut()
    Native.Log("Demo: OnApplicationFocusOut")
end

GameMain:Start()

return GameMain
