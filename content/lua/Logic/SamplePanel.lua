-- The sample's screen after login, until a scene takes its place: the emblem, the title and the state
-- of the login flow (Logic/NetLogin), kept current as the login goes on, then the loading bar of the
-- scene switch (Logic/SampleWorld). A Lua screen: the asset manager makes it from the template
-- "SamplePanel" of "ui/sample" and its behaviour calls SamplePanel.Awake.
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
    SamplePanel.go = go
    SamplePanel.stateText = go:Find("card/txt_state"):Get("Text")
    SamplePanel.detailText = go:Find("card/txt_detail"):Get("Text")
    SamplePanel.loading = go:Find("loading")
    SamplePanel.loadingFill = go:Find("loading/bar_fill")
    SamplePanel.loadingText = go:Find("loading/txt_loading"):Get("Text")
    SamplePanel.ShowState()
    if SamplePanel.progress then SamplePanel.ShowLoading(SamplePanel.progress) end
end

-- The loading bar at a progress from 0 to 1; remembered until the screen is made.
function SamplePanel.ShowLoading(progress)
    SamplePanel.progress = progress
    if not alive(SamplePanel.loading) then return end
    SamplePanel.loading:SetActive(true)
    SamplePanel.loadingFill.Transform.LocalScale = { x = math.max(progress, 0.001), y = 1, z = 1 }
    SamplePanel.loadingText.Content = string.format("进入场景 %d%%", math.floor(progress * 100 + 0.5))
end

-- The scene has taken over: the screen goes.
function SamplePanel.Close()
    SamplePanel.progress = nil
    if alive(SamplePanel.go) then SamplePanel.go:Destroy() end
    SamplePanel.go = nil
end

NetLogin.OnStep = SamplePanel.ShowState

return SamplePanel
