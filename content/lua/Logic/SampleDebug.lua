-- The sample's debug overlay, shown with the sample's screen and kept over everything: the frame rate and the
-- Lua memory (the template's ShowFPS and ShowLuaInfo, drawn as screen labels), the battery level and a
-- spinner animated sprite by sprite from the atlas of "ui/spinner". Every second Lua reports its memory
-- ("SET_LUA_MEMORY_COUNT", in KB) and the battery line is read again.
SampleDebug = SampleDebug or {}
DebugPanel = DebugPanel or {}

SampleDebug.spinner = { "spin_0", "spin_1", "spin_2", "spin_3" }

function SampleDebug.Show()
    if SampleDebug.requested then return end
    SampleDebug.requested = true
    local assets = LuaHelper.GetAssetManager()
    assets:Load(10, "ui/sampledebug", "DebugPanel", function(go)
        go.Transform:SetParent(assets.UITopRoot, false)
    end)
end

function DebugPanel.Awake(go)
    SampleDebug.battery = Util.Child(go, "txt_battery"):Get("Text")
    SampleDebug.Spin(Util.Child(go, "img_spin"))
    coroutine.start(SampleDebug.EverySecond)
end

-- The sprite frame animation goes through Util.FramesAction where the client offers it.
function SampleDebug.Spin(image)
    local ok, start = pcall(function() return Util.FramesAction end)
    if not ok or start == nil then return end
    start({ abname = "ui/spinner", UpdateSpace = 4, sprites = SampleDebug.spinner, handleobj = image })
end

function SampleDebug.Report()
    LuaHelper.GetInterfaceManager():OnMessage(Message.New("SET_LUA_MEMORY_COUNT", collectgarbage("count")))
    if SampleDebug.battery ~= nil and not SampleDebug.battery.IsDestroyed then
        SampleDebug.battery.Content = string.format("电量: %d%%", math.floor(Util.GetBatterLevel() * 100 + 0.5))
    end
end

function SampleDebug.EverySecond()
    while true do
        SampleDebug.Report()
        coroutine.wait(1)
    end
end

-- The overlay comes with the sample's screen.
local openPanel = SamplePanel.Open
SamplePanel.Open = function()
    openPanel()
    SampleDebug.Show()
end

return SampleDebug
