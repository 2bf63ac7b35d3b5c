-- The sample's bag corner once the world is in: a small panel at the top left that scales in, with an item,
-- the same item greyed, a cooldown fill counting down again and again, a dropdown of bag filters and a
-- button that opens a tips box on the popup layer. The box scales in; a touch outside it closes it
-- (its TipsPanel calls UIManager.CloseAllTips), and it scales out before it goes.
SampleWidgets = SampleWidgets or {}
WidgetsPanel = WidgetsPanel or {}
SampleTips = SampleTips or {}
UIManager = UIManager or {}

SampleWidgets.cooldown = 8
SampleWidgets.filters = { "全部", "装备", "药品", "材料" }

local function assets()
    return LuaHelper.GetAssetManager()
end

function SampleWidgets.Open()
    if SampleWidgets.requested then return end
    SampleWidgets.requested = true
    assets():Load(10, "ui/sample", "WidgetsPanel", function(go)
        go.Transform:SetParent(assets().UINormalRoot, false)
    end)
end

function WidgetsPanel.Awake(go)
    SampleWidgets.panel = go
    TweenAction.ScaleFrom({ _scale = { 0, 0, 0 }, _time = 0.4, _easetype = "easeOutBack",
        _callback = function() print("SampleWidgets: panel in") end }, go.Transform, go)
    UITool.SetGrey(go:Find("item_grey"))
    Util.AddDropDownOptions(go:Find("dropdown"), SampleWidgets.filters)
    go:Get("LuaBehaviour"):AddClick(go:Find("btn_tips"), SampleWidgets.OpenTips)
    SampleWidgets.StartCooldown()
end

-- The fill runs down over the cooldown; a second after it ends it starts again.
function SampleWidgets.StartCooldown()
    local panel = SampleWidgets.panel
    if panel == nil or panel.IsDestroyed then return end
    Util.StartCDAnimate(1, 0, SampleWidgets.cooldown, panel:Find("cd_back/cd"), function()
        SampleWidgets.cooldowns = (SampleWidgets.cooldowns or 0) + 1
        print("SampleWidgets: cooldown over")
        TweenAction.ValueTo({ _from = 0, _to = 1, _time = 1, _onValueToComplete = SampleWidgets.StartCooldown }, panel)
    end)
end

function SampleWidgets.OpenTips()
    if SampleWidgets.tips ~= nil or SampleWidgets.tipsRequested then return end
    SampleWidgets.tipsRequested = true
    assets():Load(10, "ui/sample", "SampleTips", function(go)
        go.Transform:SetParent(assets().UIPopupRoot, false)
    end)
end

function SampleTips.Awake(go)
    SampleWidgets.tipsRequested = false
    SampleWidgets.tips = go
    TweenAction.ScaleFrom({ _scale = { 0.2, 0.2, 0.2 }, _time = 0.25, _easetype = "easeOutBack" }, go.Transform, go)
    print("SampleWidgets: tips open")
end

function UIManager.CloseAllTips()
    local tips = SampleWidgets.tips
    SampleWidgets.tips = nil
    if tips == nil or tips.IsDestroyed then return end
    print("SampleWidgets: tips closed")
    TweenAction.ScaleTo({ _scale = { 0, 0, 0 }, _time = 0.15, _callback = function(go) go:Destroy() end }, tips.Transform, tips)
end

return SampleWidgets
