-- The server line in a corner of the table: on the phone platforms the game asks for the server list at
-- start and shows the server it was given, or that it is offline.

local Native = require("Game.Native")
local Texts = require("Game.Texts")

local ServerStatus = {}

local shown = nil -- the line to show; stays nil off the phone platforms, where the label stays empty
local label = nil

local function refresh()
    if label ~= nil and shown ~= nil then label.text = shown end
end

local function onServerList(ok, status, serverName)
    local online = ok and status ~= "APP_OFFLINE" and serverName ~= nil and serverName ~= ""
    shown = online and Texts.Get("SERVER", serverName) or Texts.Get("SERVER_OFFLINE")
    refresh()
    Native.Log("Demo: server " .. (online and serverName or "offline"))
end

function ServerStatus.Start()
    if not Native.IsPhone() then return end
    shown = Texts.Get("SERVER_WAIT")
    Native.FetchServerList(onServerList)
end

--- Gives the line its label, once the screen that holds it is up.
function ServerStatus.Attach(newLabel)
    label = newLabel
    refresh()
end

return ServerStatus
