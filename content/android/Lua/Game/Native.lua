-- Every native service the demo uses, in one place: the rest of the game speaks only to this module.

local Native = {}

local KEY_BEST_SCORE = "DEMO_BEST_SCORE"
local KEY_LANGUAGE = "Language_Key"
local KEY_TUTORIAL = "DEMO_TUTORIAL_SEEN"
local HISTORY_DB = 1
local HISTORY_TABLE = "history"

-- The local database holding the history of rounds (see LoadHistory).
local history = nil

Native.ATLAS_CARDS = "Assets/ResourcesAb/Icon/Card_Classic"

function Native.Log(text)
    CS.Engine.Debug.Log(text)
end

function Native.LogError(text)
    CS.Engine.Debug.LogError(text)
end

--- Closes the loading panel that has been up since the first frame.
function Native.CloseLoading()
    local panel = CS.UIGameUpdater.Instance
    if panel ~= nil then panel:OnClose() end
end

--- Reads a data file below the Lua folder (patch folder first) as nested tables.
function Native.LoadJson(relativePath)
    local path = CS.PathManager.GetLuaFilePath(relativePath)
    local text = CS.LoadFileUtils.LoadProtoOrLua(path)
    if text == nil or text == "" then
        Native.LogError("Demo: data file missing: " .. relativePath)
        return nil
    end
    return CS.Veltrano.Utils.LuaJsonUtil.ParserJson(text)
end

--- The history of finished rounds lives in the local database: one row a round, the round number as
--- its key and the score as its data. `onLoaded(rounds)` gets them oldest first, as { round, score }
--- entries, once the database has answered (a frame or two later).
function Native.LoadHistory(onLoaded)
    local db = CS.Veltrano.LocalDB.LocalDBMgr()
    db:CreateDB(HISTORY_DB)
    db:EnsureTable(HISTORY_TABLE)
    db.localDBExceptionCB = function(id, code, message)
        Native.LogError("Demo: a round was not saved (" .. code .. "): " .. message)
    end
    if not db:OpenDB() then
        Native.LogError("Demo: the history database did not open")
    end
    history = db
    db:LuaQuery(HISTORY_TABLE, function(rows)
        local rounds = {}
        for key, data in pairs(rows) do
            local round = tonumber(key)
            if round then rounds[#rounds + 1] = { round = round, score = tonumber(data) or 0 } end
        end
        table.sort(rounds, function(a, b) return a.round < b.round end)
        -- A best score kept in the preferences by an older version becomes the first round of the history.
        local oldBest = CS.Engine.Prefs.GetInt(KEY_BEST_SCORE, 0)
        if #rounds == 0 and oldBest > 0 then
            rounds[1] = { round = 1, score = oldBest }
            Native.AddRound(1, oldBest, function()
                CS.Engine.Prefs.DeleteKey(KEY_BEST_SCORE)
                CS.Engine.Prefs.Save()
            end)
        end
        onLoaded(rounds)
    end)
end

--- Adds a finished round to the history; `onSaved()` runs once it is in the database.
function Native.AddRound(round, score, onSaved)
    local t = history:CreatePureTransaction()
    t:Insert(HISTORY_TABLE, CS.Veltrano.LocalDB.DBKDItem(tostring(round), tostring(score)))
    history:DoTransaction(t, onSaved)
end

function Native.GetLanguage()
    local code = CS.Engine.Prefs.GetString(KEY_LANGUAGE, "")
    if code == nil or code == "" then return "EN" end
    return code
end

--- Keeps the player's language and switches every localised label (and every `OnLanguageSwitch` handler) to it.
function Native.SetLanguage(code)
    CS.Engine.Prefs.SetString(KEY_LANGUAGE, code)
    CS.Engine.Prefs.Save()
    CS.LocalizeManager.SwitchLanguage()
end

--- The localised labels of the prefabs (LocalizeText) show `textOf(key)`.
function Native.SetTextSource(textOf)
    CS.LocalizeText.LocalizeFunc = textOf
end

function Native.OnLanguageSwitch(handler)
    CS.LocalizeManager.RegLanguageSwitchHandler(handler)
end

function Native.RemoveLanguageSwitch(handler)
    CS.LocalizeManager.RemoveLanguageSwitchHandler(handler)
end

--- The first-run tutorial is shown once; the preferences remember it.
function Native.IsTutorialSeen()
    return CS.Engine.Prefs.GetString(KEY_TUTORIAL, "") == "1"
end

function Native.SetTutorialSeen()
    CS.Engine.Prefs.SetString(KEY_TUTORIAL, "1")
    CS.Engine.Prefs.Save()
end

--- True on the phone platforms, the ones that take their server list from the content server.
function Native.IsPhone()
    return CS.Engine.Application.isMobilePlatform
end

--- Asks for the server list; `onDone(ok, status, serverName)` runs once it is settled, with the package's
--- copy standing in when the content server does not answer. `status` is "APP_ONLINE", "APP_SANDBOX"
--- or "APP_OFFLINE".
function Native.FetchServerList(onDone)
    CS.Veltrano.Login.ServerManager.Inst:Exec(function(ok, status, server)
        onDone(ok, status, server and server.serverName)
    end)
end

--- An integer from 1 to n (Lua integers take the integer form of Range: max exclusive).
function Native.Random(n)
    return CS.Engine.Random.Range(1, n + 1)
end

function Native.GetSprite(name)
    return CS.SpriteManager.Instance:GetSpriteByName(name)
end

--- Loads a prefab from its bundle and hands the built root object to `onReady`.
function Native.LoadPrefab(key, parent, onReady)
    CS.ResourceManager.Instance:LoadAssetAsync(key, typeof(CS.Engine.Prefab), function(op)
        if op.asset == nil then
            Native.LogError("Demo: prefab did not load: " .. key .. " " .. tostring(op.error))
            return
        end
        local go = op.asset:Instantiate(parent)
        onReady(go, op)
    end)
end

function Native.ReleaseAsset(op)
    CS.ResourceManager.Instance:UnloadAsset(op)
end

--- Builds a screen from its prefab and publishes its widgets into `screen.ui` through the root's
--- UIPanel; `onReady(screen)` runs once the widgets are there.
function Native.OpenScreen(key, parent, screen, onReady)
    screen.ui = screen.ui or {}
    Native.LoadPrefab(key, parent, function(go, op)
        screen.go = go
        screen.op = op
        screen.panel = go:GetComponent(typeof(CS.UIPanel))
        screen.panel:BindLua(screen.ui)
        onReady(screen)
    end)
end

--- The widgets a screen published (see OpenScreen), found by the name of its root object.
function Native.GetScreenWidgets(name)
    local go = CS.Engine.GameObject.Find(name)
    if go == nil then return nil end
    local panel = go:GetComponent(typeof(CS.UIPanel))
    return panel and panel:GetBindTable()
end

--- Takes a screen down again: its widgets leave the table, its objects go, its prefab is given back.
function Native.CloseScreen(screen)
    if screen.panel ~= nil then screen.panel:UnBindLua() end
    if screen.go ~= nil then CS.Engine.Object.Destroy(screen.go) end
    if screen.op ~= nil then Native.ReleaseAsset(screen.op) end
end

--- Input: `onClick(go)` runs on a click of the object; an object with an AudioConfig plays the click sound.
--- Clicks come at most every 0.8 s on one object, and a drag that ends on it is no click.
function Native.OnClick(go, onClick)
    CS.UIEventTrigger.Get(go).onClick = onClick
end

--- Dims the screen but for a rounded hole over each of the `targets` (objects), which alone take clicks.
function Native.ShowGuide(guide, targets)
    local mask = guide:GetComponent(typeof(CS.Veltrano.UI.GuideMask))
    -- The framing copies round the holes off: the mask's colour in the corners of a sliced frame.
    mask.roundRectImgGo:GetComponent(typeof(CS.Engine.UI.Image)).sprite = Native.GetSprite("guide_frame")
    local margins = {}
    for i = 1, #targets do margins[i] = CS.Engine.Vector2(10, 8) end
    mask:SetGuideTargetList(targets, margins)
    guide.gameObject:SetActive(true)
end

function Native.HideGuide(guide)
    guide.gameObject:SetActive(false)
end

--- Shows `count` rows on a recycling list: `fill(cell, row)` fills the cell (a copy of `cellTemplate`) of each
--- row that scrolls into view, rows counted from 1 at the top.
function Native.SetListRows(list, cellTemplate, count, fill)
    local rows = list:GetComponent(typeof(CS.Platform.UI.RecyclingScrollList))
    CS.LuaListFeed.SetRows(rows, cellTemplate.gameObject, count, fill)
end

--- The text widget at `path` below an object.
function Native.ChildText(go, path)
    local child = go.transform:Find(path)
    return child and child:GetComponent(typeof(CS.Engine.UI.Text))
end

--- Bursts the particles of `sparks` and flies them to `target`; `onArrived()` once they are all there.
function Native.FlySparks(sparks, target, onArrived)
    local mover = sparks:GetComponent(typeof(CS.ParMove))
    mover:SetTarget(target)
    mover:Play(nil, onArrived)
end

--- Plays the clip `clipName` of a panel's animator on the panel's timeline; `onDone()` once it has run.
function Native.PlayPanelAnimation(panel, animator, clipName, onDone)
    local clips, clip = animator.clips, nil
    for i = 0, clips.Count - 1 do
        if clips[i].name == clipName then clip = clips[i] end
    end
    if clip == nil then
        Native.LogError("Demo: no panel animation " .. clipName)
        return
    end
    local track = CS.Engine.TrackAsset(clipName)
    track.clip = clip
    local timeline = CS.Engine.TimelineAsset(clipName)
    timeline.duration = clip.length
    timeline.tracks:Add(track)
    local show = CS.TimelineScriptObject()
    show.m_Timeline = timeline
    local listener = panel:GetComponent(typeof(CS.TimelinePanelListener))
    listener.uiOnShow = show
    listener.director:SetGenericBinding(track, panel)
    listener:OpenPanel(onDone)
end

--- Calls `onUpdate(progress)` every fixed step for `seconds`, then `onDone()`; answers the timer id.
function Native.Animate(seconds, onUpdate, onDone)
    local steps = math.max(1, math.floor(seconds / 0.02 + 0.5))
    local done = 0
    return CS.TimerManager.Instance:StartTimer(0, seconds / steps, steps, function()
        if onDone then onDone() end
    end, function()
        done = done + 1
        if onUpdate then onUpdate(math.min(1, done / steps)) end
    end)
end

function Native.After(seconds, action)
    return CS.TimerManager.Instance:StartTimer(seconds, action)
end

function Native.StopTimer(id)
    CS.TimerManager.Instance:StopTimer(id)
end

--- Sound: the switches and the volume are kept by the native audio manager in the preference store.
function Native.InitAudio()
    CS.NativeAudioManager.Instance:InitAudioSet()
end

--- Plays a clip on a channel; `loop` 1 makes it the background (cross-faded in), `isEffect` obeys the effects switch.
function Native.PlayAudio(id, key, channel, loop, isEffect)
    CS.NativeAudioManager.Instance:PlayAudio(id, key, channel, loop, isEffect and 1 or 0)
end

function Native.IsMusicOn()
    return CS.NativeAudioManager.Instance.musicBgSet
end

--- Switches the background music on or off and writes the choice at once.
function Native.SetMusicOn(on)
    CS.NativeAudioManager.Instance:SetAudioBg(on and 1 or 0)
    CS.Engine.Prefs.Save()
end

return Native
