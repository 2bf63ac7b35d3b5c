-- The sample's bag, pager and chat, opened by the bag button of the services bar: a bag of 300 items in a recycled list
-- (Util.InitLoopList; each item shows an icon, a name and its index, the fourth carries a twinkle kept
-- inside the list's edges by UIDepth), a pager of three pages that snaps to a page after a drag and tells
-- which pages come into view, and a chat of lines with emoticons ("#1" to "#4") and links ("[$N...]"),
-- whose clicks reach CtrlManager.LinkTextClick. The bag glides down by itself for a moment after it opens.
SampleBag = SampleBag or {}
BagPanel = SampleBag
CtrlManager = CtrlManager or {}

SampleBag.count = 300
SampleBag.names = { "红宝石", "翡翠", "蓝晶", "金砂", "紫水晶", "海蓝石" }
SampleBag.chat = {
    "欢迎来到小镇 #1 今天天气不错",
    "[$1火焰长剑] 出售，有意私聊 #3",
    "<color=#f2d28a>[系统]</color> 首领将在 #2 分钟后出现",
    "组队去 [$2远古洞穴]，还缺一位治疗 #4#1",
}
-- How far (units) and how long (seconds) the bag glides after it opens.
SampleBag.glide = { distance = 150, time = 3 }

-- The bag's button: opens the panel the first time, then hides and shows it.
function SampleBag.Toggle()
    if not SampleBag.requested then
        SampleBag.Open()
    elseif SampleBag.go ~= nil and not SampleBag.go.IsDestroyed then
        SampleBag.go:SetActive(not SampleBag.go.ActiveSelf)
    end
end

function SampleBag.Open()
    if SampleBag.requested then return end
    SampleBag.requested = true
    local faces = {}
    for k = 1, 4 do faces[k] = { key = k, sprite = "face" .. k, ab = "ui/face" } end
    Util.LoadSmilitesData({ "ui/face", faces })
    local assets = LuaHelper.GetAssetManager()
    assets:Load(10, "ui/bag", "BagPanel", function(go)
        go.Transform:SetParent(assets.UINormalRoot, false)
    end)
end

-- The fill function of the bag's list: the icon and name of the item's kind, the twinkle on the fourth.
function SampleBag.Fill(go, index, stored)
    local kind = index % 6
    for k = 0, 5 do go:Find("icons/icon" .. k):SetActive(k == kind) end
    go:Find("txt_name"):Get("Text").Content = SampleBag.names[kind + 1] .. " ×" .. (index * 7 % 99 + 1)
    go:Find("fx"):SetActive(index == 3)
end

function SampleBag.ShowChat()
    for i, line in ipairs(SampleBag.chat) do SampleBag.lines[i].text = line end
end

function SampleBag.Awake(go)
    SampleBag.go = go
    Util.InitLoopList(go:Find("bag/scroll/viewport/content/list"), go:Find("bag/templates/item"), SampleBag.count, SampleBag.Fill)

    local pager = go:Find("pager")
    local notice = go:Find("pager/txt_notice"):Get("Text")
    local center = pager:Get("UICenterOnChild")
    center:Init()
    center:SetFuncCallback(function(page) notice.Content = "停在第 " .. (page + 1) .. " 页" end)
    pager:Get("UIPageEnterExitCallback"):Init(function(inView, page)
        notice.Content = page.Name .. (inView and " 进入视野" or " 离开视野")
    end)

    SampleBag.lines = {}
    for i = 1, 4 do SampleBag.lines[i] = go:Find("chat/line" .. (i - 1)):Get("RichText") end
    SampleBag.clickText = go:Find("chat/txt_click"):Get("Text")
    SampleBag.ShowChat()
    -- The chat templates arrive with their bundle: place the emoticons and links again once it is in.
    coroutine.start(function()
        coroutine.wait(1)
        SampleBag.ShowChat()
    end)

    local content = go:Find("bag/scroll/viewport/content").Transform
    local start, t = content.LocalPosition, 0
    local function glide(dt)
        t = math.min(t + dt, SampleBag.glide.time)
        local k = t / SampleBag.glide.time
        content.LocalPosition = { x = start.x, y = start.y + SampleBag.glide.distance * k * (2 - k), z = start.z }
        if t >= SampleBag.glide.time then UpdateBeat:Remove(glide) end
    end
    UpdateBeat:Add(glide)
end

function CtrlManager.LinkTextClick(go, id)
    print("CtrlManager.LinkTextClick " .. go.Name .. " " .. id)
    if SampleBag.clickText then SampleBag.clickText.Content = "链接 " .. id .. " 被点击" end
end

return SampleBag
