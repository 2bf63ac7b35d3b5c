-- The sample world after login: the town through the typed loader (code 20) with the sample screen's loading
-- bar as its progress, then the knight from its pool (code 30) and a spark (code 60) that goes back to its pool
-- by itself after five seconds.
SampleWorld = SampleWorld or {}

local NetLogin = require "Logic.NetLogin"

SampleWorld.scene = "town"
-- Where the knight stands and the spark flies, in front of the scene's camera.
SampleWorld.knightAt = { x = 32, y = 1.1, z = 28 }
SampleWorld.sparkAt = { x = 33.2, y = 2.15, z = 28 }

local function assets()
    return LuaHelper.GetAssetManager()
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
    assets():Load(30, "role", "knight", function(go)
        go.Transform.Position = SampleWorld.knightAt
        go.Transform.EulerAngles = { x = 0, y = 200, z = 0 }
        SampleWorld.knight = go
        print("SampleWorld: knight " .. go.Name)
    end)
    assets():Load(60, "spark", "spark", function(go)
        go.Transform.Position = SampleWorld.sparkAt
        SampleWorld.spark = go
        print("SampleWorld: spark " .. go.Name)
    end)
end

-- The login flow's steps reach the screen first; "in game" then opens the world.
local showStep = NetLogin.OnStep
NetLogin.OnStep = function()
    if showStep then showStep() end
    if NetLogin.state == "in game" then SampleWorld.Enter() end
end

return SampleWorld
