-- The connection logic of the game layer. The native side calls these by name: Start once the entry
-- scripts have run, OnSocket for every socket event (event id, ByteBuffer), Unload when the game manager
-- goes away and OnDestroy when the network manager does. Message bodies are decoded here.
Network = Network or {}

local NetLogin = require "Logic.NetLogin"

-- The login server comes from the version record's serverlist_url, "tcp://host:port".
local function loginServer()
    local url = AppConst.ServerListUrl or ""
    local host, port = string.match(url, "^tcp://([^:/]+):(%d+)$")
    return host, tonumber(port)
end

function Network.Start()
    print("Network.Start")
    local host, port = loginServer()
    if host == nil then
        print("Network.Start: the version record names no login server (serverlist_url \"" .. tostring(AppConst.ServerListUrl) .. "\")")
        return
    end
    -- The login waits for the channel's account (Logic/SampleServices).
    SampleServices.OnNetworkReady(host, port)
end

function Network.OnSocket(id, buffer)
    if NetLogin.OnSocket(id, buffer) then return end
    print("Network.OnSocket: unhandled event " .. tostring(id))
end

function Network.Unload()
    print("Network.Unload")
end

function Network.OnDestroy()
end
