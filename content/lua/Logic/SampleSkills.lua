-- The sample hero's skills and the little battle rules behind them: a three-swing combo on command slot 1
-- (each swing chains the next by its PlaySkill action), a fireball that follows the nearest monster (slot 2)
-- and a blast around the hero (slot 3). Monsters have hit points; a dead one plays its death clip, is
-- removed and comes back at its home a while later. Sounds are only recorded (AudioManager.requests).
SampleSkills = SampleSkills or {}
BattleMgr = BattleMgr or {}
AudioManager = AudioManager or {}

local cjson = require "cjson"

SampleSkills.maxHp = 100
SampleSkills.removeAfter = 1.5
SampleSkills.respawnAfter = 3
SampleSkills.meleeRange = 3
SampleSkills.blastRange = 6
SampleSkills.targetRange = 15
-- Damage by the text the damage check hands Lua.
SampleSkills.damage = { swing = 25, finisher = 60, blast = 40, fireball = 45 }

SampleSkills.monsters = SampleSkills.monsters or {}   -- id -> { go = scene object, hp = number, home = m }
SampleSkills.byObject = SampleSkills.byObject or {}   -- scene object -> id
SampleSkills.pending = SampleSkills.pending or {}     -- serial -> skill id chained by the running swing
AudioManager.requests = AudioManager.requests or {}

local function send(name, body, id)
    LuaHelper.GetEntityManager():OnMessage(Message.New(name, body, id))
end

local function log(text)
    print("SampleSkills: " .. text)
end

local function subs(list) return cjson.encode(list) end

local spark = { m_type = 2, m_fDelay = 0, m_strData = "effect/skill/spark|spark" }
local hitSound = { m_type = 1, m_fDelay = 0, m_strData = "hit|spark" }

local function swing(id, clip, next, damage, extra)
    local actions = {
        { m_type = 1, m_fTriggerTime = 0.05, m_strData = "skill|swing" },
        { m_type = 7, m_fTriggerTime = 0.1, m_strData = "0,0,3", m_strData1 = "0.3", m_strData2 = "0.6,0.8,1,0.5" },
        { m_type = 2, m_fTriggerTime = 0.15, m_fDuration = 600, m_strData = "effect/skill/slash|slash" },
        { m_type = 0, m_fTriggerTime = 0.3, m_strData1 = damage,
          m_strData = subs({ spark, hitSound, { m_type = 3, m_fDelay = 0, m_strData = "1" },
                             { m_type = 5, m_fDelay = 0, m_strData = "0.2", m_strData1 = "0.08" } }) },
    }
    if next then actions[#actions + 1] = { m_type = 6, m_fTriggerTime = 0.4, m_strData = tostring(next) } end
    for _, a in ipairs(extra or {}) do actions[#actions + 1] = a end
    return { _id = id, _command_index = 1, _name = "swing " .. id, _ani_name = clip, _actions = cjson.encode(actions) }
end

SampleSkills.tables = {
    swing(101, "Attack01", 102, "swing"),
    swing(102, "Attack02", 103, "swing"),
    swing(103, "Attack03", nil, "finisher", { { m_type = 3, m_fTriggerTime = 0.5, m_strData = "2" } }),
    { _id = 201, _command_index = 2, _name = "fireball", _ani_name = "Skill01", _actions = cjson.encode({
        { m_type = 1, m_fTriggerTime = 0.3, m_strData = "skill|fire" },
        { m_type = 8, m_fTriggerTime = 0.45, m_fDuration = 3000, m_strData = "effect/skill/fireball|fireball",
          m_strData1 = subs({ spark, { m_type = 1, m_fDelay = 0, m_strData = "hit|fire" } }),
          m_strData2 = "12", m_strData3 = "1.2" },
    }) },
    { _id = 301, _command_index = 3, _name = "blast", _ani_name = "Skill02", _actions = cjson.encode({
        { m_type = 2, m_fTriggerTime = 0.4, m_fDuration = 1500, m_strData = "effect/skill/blast|blast", m_strData3 = "2,2,2" },
        { m_type = 0, m_fTriggerTime = 0.45, m_strData1 = "blast",
          m_strData = subs({ spark, hitSound, { m_type = 3, m_fDelay = 0, m_strData = "3" } }) },
    }) },
}

-- Command slot -> first skill of the slot, for keys and buttons.
SampleSkills.slots = { 101, 201, 301 }

-- Keys 1 to 3 cast the skills of their slots.
function SampleSkills.OnUpdate()
    for slot, key in ipairs(SampleSkills.keys) do
        if Engine.Input.GetKeyDown(key) then SampleSkills.Cast(slot) end
    end
end

-- The hero gets its animation and skill parts and the skills.
function SampleSkills.SetUpHero(id)
    SampleSkills.heroId = id
    if not SampleSkills.keys then
        SampleSkills.keys = { Engine.Key.Alpha1, Engine.Key.Alpha2, Engine.Key.Alpha3 }
        UpdateBeat:Add(SampleSkills.OnUpdate)
    end
    send("ENTITY_ADD_ANIMATE_PART", true, id)
    send("ENTITY_ADD_SKILL_PART", nil, id)
    for _, t in ipairs(SampleSkills.tables) do
        send("ENTITY_ADD_SKILL", SkillInfo.New(t), id)
    end
end

function SampleSkills.AddMonster(id, go, home)
    send("ENTITY_ADD_ANIMATE_PART", true, id)
    SampleSkills.monsters[id] = { go = go, hp = SampleSkills.maxHp, home = home }
    SampleSkills.byObject[go] = id
end

function SampleSkills.IsDead(id)
    local m = SampleSkills.monsters[id]
    return m == nil or m.hp <= 0
end

-- Casts the skill of a command slot (1 to 3).
function SampleSkills.Cast(slot)
    local id = SampleSkills.slots[slot]
    if id == nil or SampleSkills.heroId == nil then return end
    send("MAIN_PLAYER_CASTING_SKILL", id .. "|0", SampleSkills.heroId)
end

local function position(go)
    return go.Transform.Position
end

local function distance(a, b)
    local dx, dz = a.x - b.x, a.z - b.z
    return math.sqrt(dx * dx + dz * dz)
end

local function hero()
    local player = LuaHelper.GetEntityManager().MainPlayer
    return player and player.SceneObject
end

-- The live monsters within range of the hero, nearest first.
local function near(range)
    local me = hero()
    if me == nil then return {} end
    local at = position(me)
    local found = {}
    for id, m in pairs(SampleSkills.monsters) do
        if m.hp > 0 then
            local d = distance(at, position(m.go))
            if d <= range then found[#found + 1] = { id = id, d = d } end
        end
    end
    table.sort(found, function(a, b) return a.d < b.d end)
    return found
end

local function kill(id)
    local m = SampleSkills.monsters[id]
    log("killed " .. id)
    send("MOVE_PART_STOP_MOVING", nil, id)
    send("ENTITY_DEAD", nil, id)
    send("ENTITY_RENDERPART_FADE_OUT", nil, id)
    coroutine.start(function()
        coroutine.wait(SampleSkills.removeAfter)
        SampleSkills.byObject[m.go] = nil
        SampleSkills.monsters[id] = nil
        send("REMOVE_ENTITY", nil, id)
        log("removed " .. id)
        coroutine.wait(SampleSkills.respawnAfter)
        log("respawn " .. id)
        SampleWorld.SpawnMonster(m.home)
    end)
end

local function hurt(id, amount)
    local m = SampleSkills.monsters[id]
    if m == nil or m.hp <= 0 then return end
    m.hp = m.hp - amount
    log(string.format("damage %s %d hp %d", id, amount, math.max(m.hp, 0)))
    -- The floating number over the target (a crit for the heavy hits) and its blood bar.
    if SampleHud ~= nil then
        SampleHud.Hit(id, amount, amount >= 40)
        send("ENTITY_UPDATE_HP_BLOODBAR", math.max(m.hp, 0) / SampleSkills.maxHp, id)
    end
    if m.hp <= 0 then kill(id) else send("ENTITY_BEING_HIT", nil, id) end
end

-- The three skill buttons, bottom right.
SkillButtons = SkillButtons or {}

function SkillButtons.Awake(go)
    local behaviour = go:Get("LuaBehaviour")
    for slot = 1, 3 do
        behaviour:AddClick(go:Find("btn_" .. slot), function() SampleSkills.Cast(slot) end)
    end
end

-- ---- what the skill executor asks ----

function BattleMgr.SkillBeginCallBack(kind, serial, id)
    log("begin " .. id)
end

function BattleMgr.SkillOverCallBack(kind, serial, id)
    log("over " .. id)
    local next = SampleSkills.pending[serial]
    SampleSkills.pending[serial] = nil
    if next then send("MAIN_PLAYER_CASTING_SKILL", next .. "|0", kind .. "_" .. serial) end
end

-- The damage check: the targets in reach take the damage named by the action's text.
function BattleMgr.SkillCallBack(kind, serial, id, text)
    log("action damage check " .. id .. " " .. tostring(text))
    local range = text == "blast" and SampleSkills.blastRange or SampleSkills.meleeRange
    local targets = {}
    local hits = near(range)
    for _, t in ipairs(hits) do targets[#targets + 1] = SampleSkills.monsters[t.id].go end
    for _, t in ipairs(hits) do hurt(t.id, SampleSkills.damage[text] or 10) end
    return { targets, 1 }
end

function BattleMgr.SkillActionPlaySkill(kind, serial, id)
    log("action chain " .. id)
    SampleSkills.pending[serial] = id
end

function BattleMgr.GetPlayerCurrentTarget(serial)
    local t = near(SampleSkills.targetRange)[1]
    return t and SampleSkills.monsters[t.id].go or nil
end

function BattleMgr.GetMonsterCurrentTarget(serial)
    return hero()
end

function BattleMgr.BulletHitTarget(casterId, targetId, skillId, hitClip)
    log("action projectile hit " .. tostring(targetId))
    if SampleSkills.monsters[targetId] then hurt(targetId, SampleSkills.damage.fireball) end
end

-- ---- sounds: recorded until there is a sound bank ----

local function record(kind, a, b)
    AudioManager.requests[#AudioManager.requests + 1] = kind .. " " .. tostring(a) .. "|" .. tostring(b)
end

function AudioManager.PlaySkillFightSound(a, b, at, casterId, skillId)
    record("skill", a, b)
    log("action sound " .. tostring(a) .. "|" .. tostring(b))
end

function AudioManager.PlayFightSound(a, b, at)
    record("hit", a, b)
end

function AudioManager.Play(key, at)
    record("clip", key, "")
end

return SampleSkills
