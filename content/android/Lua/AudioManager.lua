-- The global audio table: the native side calls PlayClickAudio for every sounding click, and the game
-- names its sounds here by id.

local Native = require("Game.Native")

AudioManager = AudioManager or {}

local AUDIO = "Assets/ResourcesAb/Audio/"

-- id = { asset key, channel, loop (1: background), effect }
AudioManager.CLIPS = {
    [1] = { AUDIO .. "TableMusic", 1, 1, false },
    [2] = { AUDIO .. "ResultMusic", 2, 1, false },
    [10] = { AUDIO .. "Click", 10, 0, true },
}

AudioManager.MUSIC_TABLE = 1
AudioManager.MUSIC_RESULT = 2
AudioManager.CLICK = 10

function AudioManager:Init()
    Native.InitAudio()
end

function AudioManager:PlayClickAudio()
    self.clicks = (self.clicks or 0) + 1
    self:PlayAudio(self.CLICK)
end

function AudioManager:PlayAudio(audioId)
    local clip = self.CLIPS[audioId]
    if clip == nil then return end
    self.lastAudioId = audioId
    Native.PlayAudio(audioId, clip[1], clip[2], clip[3], clip[4])
end

function AudioManager:IsMusicOn()
    return Native.IsMusicOn()
end

function AudioManager:SetMusicOn(on)
    Native.SetMusicOn(on)
end

return AudioManager
