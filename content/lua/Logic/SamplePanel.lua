-- The sample's screen after login, until a scene takes its place: the emblem, the title and the state
-- of the login flow (Logic/NetLogin), kept current as the login goes on. A Lua screen: the asset manager
-- makes it from the template "SamplePanel" of "ui/sample" and its behaviour calls SamplePanel.Awake.
SamplePanel = SamplePanel or {}

local NetLogin = require "Logic.NetLogin"

local function alive(component)
    return component ~= nil and not component.IsDestroyed
end

-- Shows the login flow's state and its last step; nothing while the screen is not made.
function SamplePanel.ShowState()
    if not alive(SamplePanel.stateText) then return end
    SamplePanel.stateText.Content = NetLogin.state or ""
    SamplePanel.detailText.Content = NetLogin.lastStep or ""
end

-- Opens the screen once, on the normal layer.
function SamplePanel.Open()
    if SamplePanel.requested then return end
    SamplePanel.requested = true
    local assets = LuaHelper.GetAssetManager()
    assets:Load(10, "ui/sample", "SamplePanel", function(go)
        go.Transform:SetParent(assets.UINormalRoot, false)
    end)
end

function SamplePanel.Awake(go)
    SamplePanel.stateText = go:Find("card/txt_state"):Get("Text")
    SamplePanel.detailText = go:Find("card/txt_detail"):Get("Text")
    SamplePanel.ShowState()
end

NetLogin.OnStep = SamplePanel.ShowState

return SamplePanel
