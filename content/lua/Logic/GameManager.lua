-- The game layer's side of the start-up driver and of the native notifications.
GameManager = GameManager or {}
LuaInterfaceManager = LuaInterfaceManager or {}

require "Logic.SamplePanel"
require "Logic.QuitPanel"
require "Logic.SampleWorld"
require "Logic.SampleServices"

-- The scripts take over: the update panel closes, the retired bundles go and the back key reaches Lua.
-- Until a scene takes over, the sample's screen shows how the login goes.
function GameManager.OnInitOK()
    print("GameManager.OnInitOK")
    UITool.CloseUpdatingUI()
    SamplePanel.Open()
    SampleServices.OnInitOK()
end

function GameManager.OnApplicationFocus(focus)
end

function GameManager.OnDestroy()
    print("GameManager.OnDestroy")
end

-- Notifications from the native side: a name ("CLOSE_ALL_TIPS", "QUIT_GAME", ...).
function LuaInterfaceManager.OnMessage(name)
    print("LuaInterfaceManager.OnMessage " .. tostring(name))
    -- The back key asks before quitting.
    if name == "QUIT_GAME" then QuitPanel.Toggle() end
    if name == "VIRTURAL_STICK_CONTROL_STOP" then SampleWorld.OnStickStop() end
end

-- Notifications with one text of data ("SDK_REQUEST_ORDER_RETURN", ...).
function LuaInterfaceManager.OnMessage2(name, data)
    print("LuaInterfaceManager.OnMessage2 " .. tostring(name))
    if name == "SDK_REQUEST_ORDER_RETURN" then SampleServices.OnOrder(data) end
end
