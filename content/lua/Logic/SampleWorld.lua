-- The sample world after login: the town through the typed loader (code 20) with the sample screen's loading
-- bar as its progress; then the town's height map and walk grid, and the world in it: the knight as the main
-- player, three monsters wandering, a villager who answers a touch, the camera behind the player and the stick;
-- a tap on the ground is reached by path following (EntityMgr.LetMainPlayerMoveTo), a tap on the villager
-- touches him.
-- The spark (code 60) goes back to its pool by itself after five seconds.
SampleWorld = SampleWorld or {}
EntityMgr = EntityMgr or {}
JoyStick = JoyStick or {}
TapCatcher = TapCatcher or {}

local NetLogin = require "Logic.NetLogin"

SampleWorld.scene = "town"
SampleWorld.playerId = "1_1"
SampleWorld.npcId = "3001"
-- Where the knight stands and the spark flies, in front of the scene's camera; the wall is behind the knight.
SampleWorld.knightAt = { x = 32, y = 1.1, z = 28 }
SampleWorld.sparkAt = { x = 33.2, y = 2.15, z = 28 }
SampleWorld.npcAt = { x = 35, z = 30 }
-- Each monster walks between random points within `roam` of its home.
SampleWorld.monsters = {
    { id = "2001", x = 27.5, z = 29 },
    { id = "2002", x = 38, z = 27.5 },
    { id = "2003", x = 25, z = 37 },
}
SampleWorld.roam = 2.5
SampleWorld.walkSpeed = 4
SampleWorld.monsterSpeed = 1.5

local function assets()
    return LuaHelper.GetAssetManager()
end

local function send(name, body, id)
    LuaHelper.GetEntityManager():OnMessage(Message.New(name, body, id))
end

local function ground(x, z)
    return { x = x, y = Util.GetTerrainHeight(x, z, 0), z = z }
end

-- Switches to the town once; the bar follows the load, the world fills in when the scene is in.
function SampleWorld.Enter()
    if SampleWorld.entering then return end
    SampleWorld.entering = true
    SamplePanel.ShowLoading(0)
    assets():SetLoadingSceneCallback(SamplePanel.ShowLoading)
    assets():Load(20, "", SampleWorld.scene, SampleWorld.OnSceneIn)
end

function SampleWorld.OnSceneIn()
    SampleWorld.entered = (SampleWorld.entered or 0) + 1
    print("SampleWorld: in " .. SampleWorld.scene)
    SamplePanel.Close()
    if SampleWorld.entered > 1 then return end
    require("Logic.SampleBag").Open()
    Util.InitHeightMapParserFromAb("mapdata/town_height", "town_height", function()
        Util.InitAStart("mapdata/town", "town", SampleWorld.Populate)
    end)
    assets():Load(60, "spark", "spark", function(go)
        go.Transform.Position = SampleWorld.sparkAt
        SampleWorld.spark = go
        print("SampleWorld: spark " .. go.Name)
    end)
end

local function knight(at, yaw, made)
    assets():Load(30, "role", "knight", function(go)
        go.Transform.Position = ground(at.x, at.z)
        go.Transform.EulerAngles = { x = 0, y = yaw, z = 0 }
        made(go)
    end)
end

-- The map is in: the entities, then the camera behind the main player, then the stick.
function SampleWorld.Populate()
    knight(SampleWorld.knightAt, 200, function(go)
        SampleWorld.knight = go
        send("CREATE_MAIN_PLAYER", go, SampleWorld.playerId)
        send("ENTITY_ADD_MOVE_PART", SampleWorld.walkSpeed, SampleWorld.playerId)
        send("ENTITY_ADD_FINDPATH_PART", { speed = tostring(SampleWorld.walkSpeed), callback = SampleWorld.OnWalkEnd },
            SampleWorld.playerId)
        send("CREATE_MAIN_CAMERA", SceneObjects.Find("Main Camera"))
        print("SampleWorld: knight " .. go.Name)
        assets():Load(10, "ui/sample", "JoyStick", function(stick)
            stick.Transform:SetParent(assets().UINormalRoot, false)
        end)
        assets():Load(10, "ui/sample", "TapCatcher", function(catcher)
            catcher.Transform:SetParent(assets().UILowRoot, false)
        end)
    end)
    for _, m in ipairs(SampleWorld.monsters) do
        knight(m, math.random(0, 359), function(go)
            go.Transform.LocalScale = { x = 0.8, y = 0.8, z = 0.8 }
            send("CREATE_MONSTER", go, m.id)
            send("ENTITY_ADD_MOVE_PART", SampleWorld.monsterSpeed, m.id)
            send("ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK", function() SampleWorld.Wander(m) end, m.id)
            SampleWorld.Wander(m)
        end)
    end
    knight(SampleWorld.npcAt, 240, function(go)
        send("CREATE_NPC", go, SampleWorld.npcId)
        SampleWorld.npc = go:Get("MonsterController")
        SampleWorld.npcObject = go
        send("ENTITY_ADD_CAN_BEING_TOUCH_PART", SampleWorld.OnNpcTouched, SampleWorld.npcId)
    end)
end

function SampleWorld.Wander(m)
    local a = math.random() * 2 * math.pi
    local r = SampleWorld.roam * math.random()
    send("ENTITY_MOVE_TO", ground(m.x + r * math.cos(a), m.z + r * math.sin(a)), m.id)
end

function SampleWorld.OnNpcTouched()
    SampleWorld.npcTouches = (SampleWorld.npcTouches or 0) + 1
    print("SampleWorld: the villager greets you")
end

-- A tap on the villager: the router forwards no touch, so it goes to the entity itself.
function SampleWorld.TouchNpc()
    SampleWorld.npc:OnMessage(Message.New("ENTITY_BEING_TOUCH"))
end

-- A tap on the ground: the main player finds its way there over the walk grid.
function EntityMgr.LetMainPlayerMoveTo(point)
    send("ENTITY_AUTO_MOVETO", string.format("%.3f|%.3f", point.x, point.z), SampleWorld.playerId)
end

-- The way there ended: 0 reached, 1 cancelled, 2 no path.
function SampleWorld.OnWalkEnd(reason)
    print("SampleWorld: walk ended " .. tostring(reason))
end

-- A tap on the right half of the screen (the left is the stick's): the ray from the camera through it. Near
-- the villager's middle it touches him; else where it meets the ground the player goes.
function SampleWorld.OnTap()
    local camera = LuaHelper.GetEntityManager().MainCamera
    if camera == nil then return end
    local o = camera.Transform.Position
    local d = SceneObjects.ScreenDirection(camera, SceneObjects.PointerPosition())
    local npc = SampleWorld.npcObject
    if npc ~= nil then
        local c = npc.Transform.Position
        local wx, wy, wz = c.x - o.x, c.y + 1 - o.y, c.z - o.z
        local t = wx * d.x + wy * d.y + wz * d.z
        local ex, ey, ez = wx - d.x * t, wy - d.y * t, wz - d.z * t
        if t > 0 and ex * ex + ey * ey + ez * ez < 0.7 * 0.7 then
            SampleWorld.TouchNpc()
            return
        end
    end
    local far = { x = o.x + d.x * 200, y = o.y + d.y * 200, z = o.z + d.z * 200 }
    local p = Util.RayCast(o, far)
    if p.x == far.x and p.y == far.y and p.z == far.z then return end
    -- The cast stops one unit short of the ground, back along the ray.
    EntityMgr.LetMainPlayerMoveTo({ x = p.x + d.x, y = p.y + d.y, z = p.z + d.z })
end

function TapCatcher.Awake(go)
    go:Get("LuaBehaviour"):AddClick(go, SampleWorld.OnTap)
end

-- The stick, made from its template; it steers by itself.
function JoyStick.Awake(go)
end

-- The stick let go: the main player stops where it is.
function SampleWorld.OnStickStop()
    send("MOVE_PART_STOP_MOVING", nil, SampleWorld.playerId)
end

-- The login flow's steps reach the screen first; "in game" then opens the world.
local showStep = NetLogin.OnStep
NetLogin.OnStep = function()
    if showStep then showStep() end
    if NetLogin.state == "in game" then SampleWorld.Enter() end
end

return SampleWorld
