-- The global audio table that the native side calls for click sounds.

AudioManager = AudioManager or {}

function AudioManager:PlayClickAudio()
    self.clicks = (self.clicks or 0) + 1
end

function AudioManager:PlayAudio(audioId)
    self.lastAudioId = audioId
end

return AudioManager
