--[[
NetLogin: the sample login flow over the dev server's protocol (tools/DevServer/PROTOCOL.md).

Use from Logic/Network.lua:

    local NetLogin = require "Logic.NetLogin"

    function Network.Start()
        NetLogin.Start()                     -- or later, e.g. when the player presses "login"
    end

    function Network.OnSocket(id, buffer)
        if NetLogin.OnSocket(id, buffer) then return end
        -- ... the game's own commands
    end

Calls:
    NetLogin.Start([options])   connects to the login server and logs in. options (all optional): account,
                                password, roleName, host, port. Without host/port the address is
                                AppConst.SocketAddress/SocketPort, or NetLogin.DefaultHost/DefaultPort when
                                AppConst.SocketAddress is empty.
    NetLogin.OnSocket(id, buf)  the socket events; true when the id belongs to this flow.
    NetLogin.Echo(text)         sends an echo (1005) on the game connection; the reply lands in NetLogin.lastEcho.
    NetLogin.Burst(count)       asks for count burst frames (1008); NetLogin.burstReceived counts them.
    NetLogin.Close([reset])     asks the server to close (or, with reset, to reset) the current connection.
Read:
    NetLogin.state              "idle", "connecting", "logging in", "connecting game", "entering", "in game", "closed"
    NetLogin.lastStep           the line of the last step
    NetLogin.OnStep             called with (state, line) after every step, when set
    NetLogin.roleId, NetLogin.roleName      once in game
    NetLogin.Log                the log function (default print); every step writes one line
    NetLogin.netMgr             the network manager (default LuaHelper.GetNetManager())

Needs the bound NetworkManager, ByteBuffer, Protocal and AppConst. The password is sent, never logged.
]]

NetLogin = NetLogin or {}

NetLogin.DefaultHost = NetLogin.DefaultHost or "127.0.0.1"
NetLogin.DefaultPort = NetLogin.DefaultPort or 9100

local CMD_LOGIN = 1001
local CMD_LOGIN_REPLY = 1002
local CMD_ENTER_GAME = 1003
local CMD_ENTER_GAME_REPLY = 1004
local CMD_ECHO = 1005
local CMD_ECHO_REPLY = 1006
local CMD_BURST = 1007
local CMD_BURST_FRAME = 1008
local CMD_CLOSE = 1009

NetLogin.state = NetLogin.state or "idle"

local options = {}

local function log(text)
    (NetLogin.Log or print)("[NetLogin] " .. text)
end

local function manager()
    if NetLogin.netMgr then return NetLogin.netMgr end
    if LuaHelper and LuaHelper.GetNetManager then return LuaHelper.GetNetManager() end
    error("NetLogin: no network manager (LuaHelper.GetNetManager or NetLogin.netMgr)")
end

local function step(state, text)
    NetLogin.state = state
    NetLogin.lastStep = text
    log(text)
    if NetLogin.OnStep then NetLogin.OnStep(state, text) end
end

-- Builds a message (command id first, then what write adds) and sends it on the current connection.
local function send(cmd, write)
    local b = ByteBuffer.New()
    b:WriteShort(cmd)
    if write then write(b) end
    local queued = manager():SendMessage(b)
    if not queued then log("command " .. cmd .. " not sent: not connected") end
    return queued
end

-- An incoming buffer answers ReadInt with its body length; the fields are read from a buffer over the body.
local function body(buffer)
    buffer:ReadInt()
    return ByteBuffer.New(buffer:ReadBuffer())
end

function NetLogin.Start(opts)
    options = opts or {}
    local host, port = options.host, options.port
    if host == nil then
        host, port = AppConst.SocketAddress, AppConst.SocketPort
        if host == nil or host == "" then
            host, port = NetLogin.DefaultHost, NetLogin.DefaultPort
        end
    end
    AppConst.SocketAddress = host
    AppConst.SocketPort = port or NetLogin.DefaultPort
    NetLogin.roleId, NetLogin.roleName = nil, nil
    NetLogin.lastEcho, NetLogin.burstReceived = nil, 0
    step("connecting", "connecting to the login server " .. host .. ":" .. tostring(AppConst.SocketPort))
    local m = manager()
    -- a new start leaves nothing of an earlier one open
    m:ClosePreSocket()
    m:CloseCurConnect()
    m:SendConnect()
end

function NetLogin.Echo(text)
    return send(CMD_ECHO, function(b) b:WriteBuffer(text) end)
end

function NetLogin.Burst(count)
    NetLogin.burstReceived = 0
    return send(CMD_BURST, function(b) b:WriteShort(count) end)
end

function NetLogin.Close(reset)
    return send(CMD_CLOSE, function(b) b:WriteByte(reset and 1 or 0) end)
end

local handlers = {}

handlers[Protocal.Connect] = function()
    step("logging in", "login server connected; logging in as " .. tostring(options.account or "player"))
    send(CMD_LOGIN, function(b)
        b:WriteString(options.account or "player")
        b:WriteString(options.password or "")
    end)
end

handlers[CMD_LOGIN_REPLY] = function(buffer)
    local r = body(buffer)
    local result = r:ReadByte()
    if result ~= 0 then
        step("closed", "login refused (result " .. result .. ")")
        return
    end
    local host, port = r:ReadString(), r:ReadInt()
    AppConst.SocketAddress = host
    AppConst.SocketPort = port
    step("connecting game", "logged in; connecting to the game server " .. host .. ":" .. port)
    -- the login connection is kept beside the game connection until the game is entered
    manager():SendConnectPlayerServerByNewSocket()
end

handlers[Protocal.ConnectPlayerServer] = function()
    step("entering", "game server connected; entering the game")
    send(CMD_ENTER_GAME, function(b) b:WriteString(options.roleName or "") end)
end

handlers[CMD_ENTER_GAME_REPLY] = function(buffer)
    local r = body(buffer)
    NetLogin.roleId = r:ReadInt()
    NetLogin.roleName = r:ReadString()
    manager():ClosePreSocket()
    step("in game", "in game as " .. NetLogin.roleName .. " (role " .. NetLogin.roleId .. "); login connection closed")
end

handlers[CMD_ECHO_REPLY] = function(buffer)
    buffer:ReadInt()
    NetLogin.lastEcho = buffer:ReadBuffer()
    log("echo reply of " .. #NetLogin.lastEcho .. " bytes")
end

handlers[CMD_BURST_FRAME] = function(buffer)
    local r = body(buffer)
    local index, count = r:ReadInt(), r:ReadInt()
    NetLogin.burstReceived = (NetLogin.burstReceived or 0) + 1
    if index == count - 1 then log("burst of " .. count .. " frames received") end
end

handlers[Protocal.Exception] = function()
    step("closed", "connection lost")
end

handlers[Protocal.Disconnect] = function()
    step("closed", "connection closed by the server")
end

function NetLogin.OnSocket(id, buffer)
    local h = handlers[id]
    if h == nil then return false end
    h(buffer)
    return true
end

return NetLogin
