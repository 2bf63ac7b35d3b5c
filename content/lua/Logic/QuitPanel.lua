-- The sample's answer to the back key: a small box asking whether to quit, made by the asset manager
-- from the template "QuitPanel" of "ui/sample" on the popup layer. "退出游戏" sends the interface message
-- "QUIT_GAME_SURE", which quits the application; "继续游戏", or the back key again, closes the box.
QuitPanel = QuitPanel or {}

-- The back key: opens the box, or closes it when it is open.
function QuitPanel.Toggle()
    if QuitPanel.box ~= nil then
        QuitPanel.Close()
        return
    end
    if QuitPanel.requested then return end
    QuitPanel.requested = true
    local assets = LuaHelper.GetAssetManager()
    assets:Load(10, "ui/sample", "QuitPanel", function(go)
        go.Transform:SetParent(assets.UIPopupRoot, false)
    end)
end

function QuitPanel.Awake(go)
    QuitPanel.requested = false
    QuitPanel.box = go
    local behaviour = go:Get("LuaBehaviour")
    behaviour:AddClick(go:Find("bg/btn_quit"), QuitPanel.Quit)
    behaviour:AddClick(go:Find("bg/btn_stay"), QuitPanel.Close)
end

function QuitPanel.Quit()
    print("QuitPanel: quit")
    LuaHelper.GetInterfaceManager():OnMessage(Message.New("QUIT_GAME_SURE"))
end

function QuitPanel.Close()
    local box = QuitPanel.box
    QuitPanel.box = nil
    if box ~= nil and not box.IsDestroyed then box:Destroy() end
end

return QuitPanel
