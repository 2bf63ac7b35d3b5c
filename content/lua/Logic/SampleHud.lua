-- Name plates in the sample world: each monster and the villager get a plate with their name and a blood bar;
-- a tapped monster's name turns yellow; a tapped villager talks. SampleHud.Hit puts damage or crit texts on a
-- target and shortens its bar (the skills call it).
SampleHud = SampleHud or {}

SampleHud.names = { ["2001"] = "Wolf", ["2002"] = "Boar", ["2003"] = "Bandit", ["3001"] = "Villager" }
SampleHud.greeting = "Welcome to the town, traveller! Mind the wolves by the rocks."
SampleHud.hp = {}
SampleHud.plates = {}
SampleHud.objects = {}
-- The motion table's rows (the town's HUDRoot): 0 damage, 1 crit, 2 skill name.
SampleHud.damageType = 0
SampleHud.critType = 1
SampleHud.skillType = 2

local function send(name, body, id)
    LuaHelper.GetEntityManager():OnMessage(Message.New(name, body, id))
end

local function named(id, colour)
    local name = SampleHud.names[id] or id
    if colour == nil then return name end
    return "<color=" .. colour .. ">" .. name .. "</color>"
end

-- The world made an entity: monsters and the villager get their plate (the villager also his bubble).
function SampleHud.OnSent(name, body, id)
    if name ~= "CREATE_MONSTER" and name ~= "CREATE_NPC" then return end
    SampleHud.objects[id] = body
    SampleHud.hp[id] = 1
    send("ENTITY_ADD_HUD_NAME", { prefabName = "HudPlate", entityType = "", onAddHudPartDone = function(go)
        local text = go.Transform:Find("name").SceneObject:Get("Text")
        text.Content = named(id)
        SampleHud.plates[id] = text
        return {
            textHudName = text,
            imageBloodBar = go.Transform:Find("bar_bg/bar").SceneObject:Get("Image"),
            func_ClickCallback = function() SampleHud.Tapped(id) end,
        }
    end }, id)
    if name == "CREATE_MONSTER" then
        send("ENTITY_ADD_CAN_BEING_TOUCH_PART", function() SampleHud.Tapped(id) end, id)
    else
        send("ENTITY_ADD_HUD_TALK_PART", "", id)
    end
end

-- A monster tapped (in the world or on its plate): its name turns yellow, the others' back to white.
function SampleHud.Tapped(id)
    if id == SampleWorld.npcId then
        SampleWorld.TouchNpc()
        return
    end
    SampleHud.selected = id
    for other, _ in pairs(SampleHud.plates) do
        send("ENTITY_SET_HUD_NAME", named(other, other == id and "#ffd700" or nil), other)
    end
    print("SampleHud: selected " .. id)
end

-- Floating texts on a target: a crit image with its number, else the damage number; the bar follows.
function SampleHud.Hit(id, amount, crit)
    if crit then
        send("ENTITY_ADD_HUD_CRIT_INFO", "ui/hud/hud|crit|" .. amount .. "|" .. SampleHud.critType, id)
    else
        send("ENTITY_ADD_HUD_BEGIN_HIT", "-" .. amount .. "|" .. SampleHud.damageType, id)
    end
    local hp = math.max(0, (SampleHud.hp[id] or 1) - amount / 1000)
    SampleHud.hp[id] = hp
    send("ENTITY_UPDATE_HP_BLOODBAR", hp, id)
end

-- A skill's name over its caster.
function SampleHud.SkillName(id, name)
    send("ENTITY_ADD_HUD_SKILL_INFO", name .. "|" .. SampleHud.skillType, id)
end

-- The villager answers a touch with a bubble.
local greet = SampleWorld.OnNpcTouched
SampleWorld.OnNpcTouched = function()
    greet()
    send("ENTITY_SET_HUD_TALK_CONTENT", { content = SampleHud.greeting, duration = 4, offsetY = 3.1 }, SampleWorld.npcId)
end

-- A tap near a monster's middle (along the ray through the pointer) taps it; other taps go on as before.
local tap = SampleWorld.OnTap
SampleWorld.OnTap = function()
    local camera = LuaHelper.GetEntityManager().MainCamera
    if camera ~= nil then
        local o = camera.Transform.Position
        local d = SceneObjects.ScreenDirection(camera, SceneObjects.PointerPosition())
        for _, m in ipairs(SampleWorld.monsters) do
            local go = SampleHud.objects[m.id]
            if go ~= nil and SampleWorld.NearRay(o, d, go.Transform.Position, 0.8, 0.6) then
                go:Get("MonsterController"):OnMessage(Message.New("ENTITY_BEING_TOUCH"))
                return
            end
        end
    end
    tap()
end

return SampleHud
