-- The sample's services: the quality level, the channel login before the game login, the role report,
-- music and the town's ambience with a music toggle, click sounds, a shop purchase through the order
-- server and the channel's pay, push-to-talk voice chat, and a short movie on a button.
SampleServices = SampleServices or {}
SDKManager = SDKManager or {}
AudioManager = AudioManager or {}

local NetLogin = require "Logic.NetLogin"
require "Logic.SampleBag"

-- The channel's login to the game waits this long after start-up (the listener refuses earlier calls).
SampleServices.loginDelay = 3.2
-- Without a channel answer by then, the game login goes ahead alone.
SampleServices.channelTimeout = 8
-- An order id not answered by then shows the shop's timeout line.
SampleServices.orderTimeout = 6
SampleServices.goodId = "1001"
SampleServices.startedAt = Util.GetTime() / 1000
SampleServices.music = { "town_day", "town_dusk" }

local function interface(name, body)
    LuaHelper.GetInterfaceManager():OnMessage(Message.New(name, body))
end

local function alive(o)
    return o ~= nil and not o.IsDestroyed
end

-- Runs fn after that many seconds of game time.
local function after(seconds, fn)
    coroutine.start(function()
        coroutine.wait(seconds)
        fn()
    end)
end

-- The role is reported once the game is entered.
local shownStep = NetLogin.OnStep
NetLogin.OnStep = function(state, text)
    if shownStep then shownStep(state, text) end
    if state == "in game" then SampleServices.OnInGame() end
end

-- ---- start-up: quality, then the channel ----

function SampleServices.OnInitOK()
    interface("INIT_QUALITY_LEVEL")
    interface("LOAD_LOGIN_FINISH")
    SampleServices.PlayMusic(1)
    LuaBehaviour.clickTriggerCallBack = function() AudioManager.PlayUI("click") end
end

-- The channel is ready: log in to it.
function SDKManager.UseSDK(flag)
    print("SampleServices: channel ready")
    SampleServices.usesSdk = flag
    interface("LOGIN_TO_PLATFORM")
end

-- The channel's account is in: the game login goes through the channel once its listener takes it.
function SDKManager.PlatformLoginFinishCall(uid, token)
    print("SampleServices: channel login done")
    SampleServices.channelLoggedIn = true
    local function ask()
        if SampleServices.account then return end
        interface("LOGIN_TO_SERVER")
        -- A call the throttle refused brings nothing: ask again.
        after(1, ask)
    end
    -- The listener began at start-up: wait out what is left of its throttle.
    local waited = Util.GetTime() / 1000 - SampleServices.startedAt
    after(math.max(0, SampleServices.loginDelay - waited), ask)
end

function SDKManager.LoginCall(uid, token, channelId)
    print("SampleServices: game login through the channel")
    SampleServices.account = { uid = uid, token = token }
    SampleServices.StartGameLogin()
end

function SDKManager.LogoutCall()
    print("SampleServices: channel logout")
end

-- Network.Start names the login server; the login itself waits for the channel (or its timeout).
function SampleServices.OnNetworkReady(host, port)
    SampleServices.server = { host = host, port = port }
    if SampleServices.account then
        SampleServices.StartGameLogin()
        return
    end
    after(SampleServices.channelTimeout, function()
        if SampleServices.loginStarted or SampleServices.channelLoggedIn then return end
        print("SampleServices: no channel answer; logging in without it")
        SampleServices.StartGameLogin()
    end)
end

function SampleServices.StartGameLogin()
    local server = SampleServices.server
    if server == nil or SampleServices.loginStarted then return end
    SampleServices.loginStarted = true
    local account = SampleServices.account or {}
    NetLogin.Start({ host = server.host, port = server.port, account = account.uid, password = account.token })
end

-- In game: the channel hears of the role, then of the entry.
function SampleServices.OnInGame()
    if SampleServices.reported then return end
    SampleServices.reported = true
    interface("SDK_ROLE_ENTER_GAME", "1|0|" .. tostring(math.floor(Util.GetTime() / 1000)))
    interface("ENTER_GAME_SUCCESS")
end

-- ---- music, ambience and sounds ----

local function music()
    return LuaHelper.GetMusicManager()
end

local function resources()
    return LuaHelper.GetResManager()
end

-- Plays piece i of the list, fading in; when it is over the next one starts.
function SampleServices.PlayMusic(i)
    SampleServices.piece = i
    local name = SampleServices.music[i]
    music():InitConfig(2, 2, 0.5, SampleServices.OnMusicOver)
    resources():AsyncLoadAudioAsset("audio/bgm", name, function(clip, err)
        if clip == nil then
            print("SampleServices: no music " .. name .. " (" .. tostring(err) .. ")")
            return
        end
        if SampleServices.musicOff then return end
        music():PlayBGM(clip, true, 0.6)
    end)
end

function SampleServices.OnMusicOver(name)
    print("SampleServices: music over " .. tostring(name))
    SampleServices.PlayMusic(SampleServices.piece % #SampleServices.music + 1)
end

-- Music and ambience off or on; the setting is the player's.
function SampleServices.ToggleMusic()
    SampleServices.musicOff = not SampleServices.musicOff
    Util.SetInt("SettingCloseBackGroundMusic", SampleServices.musicOff and 1 or 0)
    if SampleServices.musicOff then music():PauseBGM() else music():ResumeBGM() end
    interface("SET_BGM")
    SampleServices.SetLabel("btn_music", SampleServices.musicOff and "音乐：关" or "音乐：开")
end

AudioManager.requests = AudioManager.requests or {}

-- A sound of the UI bundle, heard everywhere.
function AudioManager.PlayUI(name)
    AudioManager.requests[#AudioManager.requests + 1] = name
    resources():AsyncLoadAudioAsset("audio/ui", name, function(clip)
        if clip ~= nil then music():PlaySound(clip, { x = 0, y = 0, z = 0 }, 1, false) end
    end)
end

-- ---- the bar: music, shop, push-to-talk and the chat line ----

function SampleServices.OnSceneIn()
    if SampleServices.barRequested then return end
    SampleServices.barRequested = true
    local assets = LuaHelper.GetAssetManager()
    assets:Load(10, "ui/sample", "ServicesBar", function(go)
        go.Transform:SetParent(assets.UINormalRoot, false)
    end)
end

ServicesBar = ServicesBar or {}

function ServicesBar.Awake(go)
    SampleServices.bar = go
    local behaviour = go:Get("LuaBehaviour")
    behaviour:AddClick(go:Find("btn_bag"), SampleBag.Toggle)
    behaviour:AddClick(go:Find("btn_music"), SampleServices.ToggleMusic)
    behaviour:AddClick(go:Find("btn_shop"), SampleServices.Buy)
    -- Push-to-talk: 0 the press, 3 the release (4, the end of a drag, follows 3 when the finger slid).
    Util.AddDragingListener(go:Find("btn_talk"), function(kind)
        if kind == 0 or kind >= 3 then print("SampleServices: push-to-talk " .. kind) end
        if kind == 0 then SampleServices.Talk(true) elseif kind == 3 then SampleServices.Talk(false) end
    end)
    behaviour:AddClick(go:Find("chat"), SampleServices.PlayLastVoice)
    behaviour:AddClick(go:Find("btn_cg"), function() interface("PLAY_CG", "cg/intro.movie") end)
end

function SampleServices.SetLabel(button, text)
    local bar = SampleServices.bar
    if not alive(bar) then return end
    bar:Find(button .. "/Text"):Get("Text").Content = text
end

function SampleServices.SetChat(text)
    local bar = SampleServices.bar
    if not alive(bar) then return end
    bar:Find("chat/txt_chat"):Get("Text").Content = text
end

-- ---- the shop: an order id, then the channel's pay ----

function SampleServices.Buy()
    SampleServices.orderAsked = (SampleServices.orderAsked or 0) + 1
    local asked = SampleServices.orderAsked
    SampleServices.SetChat("正在下单……")
    interface("SDK_REQUEST_ORIDERID", SampleServices.goodId)
    after(SampleServices.orderTimeout, function()
        if SampleServices.orderAnswered ~= asked then SampleServices.SetChat("下单超时，请稍后再试") end
    end)
end

function SampleServices.OnOrder(goodId)
    SampleServices.orderAnswered = SampleServices.orderAsked
    print("SampleServices: order for " .. tostring(goodId))
    SampleServices.SetChat("订单已生成，正在支付")
    -- id | name | description | unit | quantity | total | pay | level | vip | IAP id | callback | balance
    interface("SDK_JUMP_TO_PAY", goodId .. "|一袋金币|一百枚金币|袋|1|650|650|1|0|gold_100||0")
end

-- ---- push-to-talk ----

function SampleServices.Talk(pressed)
    if pressed then
        SampleServices.SetChat("录音中……松开发送")
        Voice.StartVoiceRecord("chat")
        return
    end
    Voice.FinishVoiceRecord(function(code, url, duration, text)
        if code ~= 0 then
            SampleServices.SetChat("语音发送失败 (" .. tostring(code) .. ")")
            return
        end
        SampleServices.lastVoice = url
        SampleServices.SetChat(string.format("[%.1f″] %s  ▶", duration or 0, tostring(text)))
        print("SampleServices: voice sent " .. tostring(url))
    end)
end

function SampleServices.PlayLastVoice()
    local url = SampleServices.lastVoice
    if url == nil then return end
    Voice.PlayVoiceRecord(url, function(played, status)
        print("SampleServices: voice " .. tostring(status))
    end)
end

return SampleServices
