-- The game layer's side of the start-up driver and of the native notifications.
GameManager = GameManager or {}
LuaInterfaceManager = LuaInterfaceManager or {}

-- The scripts take over: the update panel closes through UITool.CloseUpdatingUI, which also lets the back
-- key reach Lua. Until that tool exists the panel stays.
function GameManager.OnInitOK()
    print("GameManager.OnInitOK")
    local close = type(UITool) == "table" and rawget(UITool, "CloseUpdatingUI")
    if close then close() end
end

function GameManager.OnApplicationFocus(focus)
end

function GameManager.OnDestroy()
    print("GameManager.OnDestroy")
end

-- Notifications from the native side: a name ("CLOSE_ALL_TIPS", "QUIT_GAME", ...).
function LuaInterfaceManager.OnMessage(name)
    print("LuaInterfaceManager.OnMessage " .. tostring(name))
end

-- Notifications with one text of data ("SDK_REQUEST_ORDER_RETURN", ...).
function LuaInterfaceManager.OnMessage2(name, data)
    print("LuaInterfaceManager.OnMessage2 " .. tostring(name))
end
