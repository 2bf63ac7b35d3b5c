-- The sample cut-scene, played once when the world is in. The camera-effect table comes from here first. A
-- spark flies from the knight along a centre path, moved every frame by the cut-scene tick; the cut-scene
-- camera follows it with lag while the knight plays a queue of clips. Where the spark lands the camera jolts,
-- and when the jolt is over (the shake-over function) the cut-scene ends and the orbit camera is current again.
SampleCutScene = SampleCutScene or {}
CutSceneCamera = CutSceneCamera or {}

SampleCutScene.cameraId = "cg_camera"
-- The camera-effect table by index: 0 the landing's jolt, 1 a short zoom (the combo's hits), 2 and 3 the
-- finisher's and the blast's jolts.
SampleCutScene.effects = {
    { type = 0, magnitude = "0.15", duration = 0.6, method = 21 },
    { type = 7, magnitude = "2", duration = 0.5, method = 4 },
    { type = 0, magnitude = "0.3", duration = 0.4, method = 21 },
    { type = 0, magnitude = "0.45", duration = 0.6, method = 21 },
}
-- The flight: this many points of the path, one a frame, over this offset from the knight, rising this high.
SampleCutScene.points = 75
SampleCutScene.flight = { x = 6, y = 0, z = 0 }
SampleCutScene.rise = 4
SampleCutScene.clips = "Hit|Idle"

local function send(name, body, id)
    LuaHelper.GetEntityManager():OnMessage(Message.New(name, body, id))
end

-- The camera's template, loaded as interface objects are, asks for this.
function CutSceneCamera.Awake(go)
end

function SampleCutScene.InitEffects()
    local rows = {}
    for i, e in ipairs(SampleCutScene.effects) do
        rows[i] = CameraShakeData.New(e.type, e.magnitude, e.duration, e.method)
    end
    send("CAMERA_SHAKE_DATA_INIT", rows)
end

-- Loads the camera and the spark, then begins; the knight is the actor.
function SampleCutScene.Play(knight)
    if SampleCutScene.played then return end
    SampleCutScene.played = true
    SampleCutScene.InitEffects()
    local assets = LuaHelper.GetAssetManager()
    assets:Load(10, "ui/sample", "CutSceneCamera", function(camera)
        assets:Load(60, "spark", "spark", function(spark)
            SampleCutScene.Begin(knight, camera, spark)
        end)
    end)
end

function SampleCutScene.Begin(knight, camera, spark)
    local from = knight.Transform.Position
    from = { x = from.x, y = from.y + 1, z = from.z }
    local arc = {}
    local n = SampleCutScene.points
    Util.GenerateCenterPath(arc, { x = 0, y = 0, z = 0 }, SampleCutScene.flight, 0, SampleCutScene.rise, n, 1 / n)
    spark.Transform.Position = from
    SampleCutScene.spark = spark

    send("CREATE_CG_CAMERA", camera, SampleCutScene.cameraId)
    send("CAMERA_SET_USE_DELAY", "1|0.3")
    send("CG_CAMERA_BIND", spark, "7|20|250|0|0.5|0")
    Util.PlayQueue(knight, SampleCutScene.clips)
    print("SampleCutScene: begins")

    local i = 0
    Util.InitCg(spark, function()
        i = i + 1
        local p = arc.path[i]
        if p == nil then return end
        spark.Transform.Position = { x = from.x + p.x, y = from.y + p.y, z = from.z }
        if i == n then SampleCutScene.Land() end
    end)
end

function SampleCutScene.Land()
    print("SampleCutScene: lands")
    send("ADD_SHAKE_CAMERA_LUA_CALLBACK", SampleCutScene.Finish)
    send("CG_CAMERA_SHAKE_BY_ID", 0)
end

function SampleCutScene.Finish()
    Util.InitCg(SampleCutScene.spark, nil)
    send("CG_END")
    print("SampleCutScene: ends")
end

return SampleCutScene
