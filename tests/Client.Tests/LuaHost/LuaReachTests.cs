/*
 * Checks that Lua scripts can reach the C# members they rely on. Each row of Classes pairs a Lua
 * expression with a list of member names; the constructor sets up the globals those expressions
 * need and loads the probe function. The theory then pastes the row into a Lua call and expects an
 * empty answer, since the probe returns the names it could not reach. Two further tests go beyond
 * reading and call into C#: one for a method on an instance, one for the choice between two
 * overloads by the form of the numbers.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>
/// Every member the scripts are promised, read from Lua through the state the Lua manager built: one row
/// per class (or per object of it), with the Lua expression that reaches it and the members it must show.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LuaReachTests : IDisposable
{
    // A member counts as reached when reading it gives a value; an instance raises on an unknown member, so
    // there a nil counts too; a static member that reads nil must at least refuse a write as read-only.
    private const string Probe = """
        local function reach(target, name)
            local ok, v = pcall(function() return target[name] end)
            if not ok then return tostring(v) end
            if v ~= nil or type(target) == "userdata" then return nil end
            local wrote, err = pcall(function() target[name] = nil end)
            if not wrote and tostring(err):find("read-only", 1, true) then return nil end
            return "nothing"
        end
        function __unreached(target, names)
            local missing = {}
            for name in string.gmatch(names, "[^,]+") do
                local why = reach(target, name)
                if why then missing[#missing + 1] = name .. " (" .. why .. ")" end
            end
            return table.concat(missing, "; ")
        end
        """;

    /// <summary>
    /// The first string is pasted into Lua as code, the second as a double-quoted string that is
    /// split at commas. Names are not trimmed, so a space after a comma would become part of the
    /// name, and a piece that is continued on the next line must end with a comma or two names
    /// fuse. The same expression may appear in several rows. Timers, Panel, Entity and Stick are
    /// not classes but globals made by the constructor, so a new row for an object without a Lua
    /// accessor needs a global there too.
    /// </summary>
    public static TheoryData<string, string> Classes => new()
    {
        // constants, fields, properties and operations of the static configuration
        { "AppConst", "AutoWrapMode,TimerInterval,GameFrameRate,AppName,ExtName,AssetDirname,LuaDirName,VERSION_FILE_NAME,"
            + "VERSION_URL,GAME_VERSION,VOICE_RESOURCE_PATH,UserId,RoleId,RoleName,ServerId,ServerName,ZoneId,ZoneName,"
            + "SocketPort,SocketAddress,ServerListUrl,NoticeUrl,ResourcesVersion,CodeVersion,AssetVersion,_ResourceDataPath,"
            + "_ResourceRootPath,_BundlePath,_StreamingAssetsPath,_StreamingLoadFromFilePath,RenderQuality,Bloom,HideOtherPlayer,"
            + "CanDebug,CanTestProtocol,OptimizationStatus,IsBlockOtherPlayerEffect,ShowGM,CanAddPlayer,OriginScreenHeight,"
            + "OriginScreenWidth,IsSDKSupportUserCenter,IsSDKSupportExit,IsSDKSupportLogout,UseVoiceSDK,RemoteDiffResourceURL,"
            + "STREAMING_ASSETS_PATH,STREAMING_LOADFROMfILE_PATH,RESOURCES_DATA_ROOT_PATH,RESOURCES_DATA_BUNDLE_PATH,"
            + "RESOURCES_DATA_PATH,DevLuaSourcePath,DevAssetSourcePath,IsEditor,NetAvailable,IsWifi,InitPath,OpenOutURL,GetAppInfoByKey" },
        { "Message", "New" },
        { "Message.New('n', 1, 't')", "SetDefault,ToString,Name,Body,Type" },
        { "LuaHelper.GetResManager()", "OnMessage" },   // View
        { "Timers", "Interval,StartTimer,StopTimer,AddTimerEvent,RemoveTimerEvent,StopTimerEvent,ResumeTimerEvent" },
        { "LuaHelper", "GetType,GetResManager,GetNetManager,GetMusicManager,GetHttpManager,GetAssetManager,GetEntityManager,"
            + "GetInterfaceManager,OnJsonCallFunc" },
        { "LuaDebugTool", "getInsType,checkIsValue,SearchDataInfo,getListValues,getDictionaryValues,convertLuaValueInfos,"
            + "getUserDataInfo,getUserDataValue" },
        { "LuaValueInfo", "New" },
        { "LuaValueInfo.New()", "name,valueType,valueStr,isValue" },
        { "LuaIdeDebugInsTypeEnum", "None,KeyValue,List" },
        { "Util", "CallMethod,CallMethodV2,"
            + "GetKey,HasKey,GetInt,GetString,SetInt,SetString,RemoveData,Log,LogWarning,LogError,Int,Long,Float,Random,Encode,"
            + "Decode,IsNumeric,IsNumber,GetFixText,GetFileText,StringReplace,SetStringFormat,SplitInt32,CombineInt64,GetLeftShift,"
            + "GetPlatform,GetLanguage,isApplePlatform,GetTime,GetCurrentTime,GetTimeScale,ClearMemory,ClearLuaMemory,BeginSample,"
            + "EndSample,GetBatterLevel,GetHudPartBugLog,AddLuaPath,RemoveLuaPath,SearchLuaPath,LuaPath,"
            + "GetGameObject,AddTestProtocol,AddSendProtocol,InitAStart,CheckWalkPoint,GetWalkPointLUA,"
            + "InitHeightMapParserFromAb,GetTerrainHeight,GetTerrainHeightNoSafeCheck,GetTerrainPosByXAndY,RayCast,SetHudDisplay,"
            + "ChangeModelUIShader,ChangeShaderByKey" },
        { "Panel", "CallMethod,AddClick,AddSubClick,AddButtonPressed,AddDragListener,AddValueChangeCallBack,SetScrollValueChangeEvent,"
            + "SetInputTextChangeEvent,ClearClick,ClearAllSubClick,ClearSubClick" },
        { "LuaBehaviour", "editorListener,editorValueChangeListener,editorDragListener,clickTriggerCallBack,dragTriggerCallBack,"
            + "toggleValueChangeCallBack" },
        { "LuaHelper.GetInterfaceManager()", "OnMessage,SendMessageToLua,SendMessageToLua2" },
        { "LanguageMgr", "SetLanguage,Get,Init" },
        { "LuaHelper.GetResManager()", "InitABManifestData,InitABManifestWithoutLuaCode,getLuaCode,getLuaCodeAndReleaseBytes,"
            + "LoadAssetBundle,LoadBundleAsset,LoadAsset,LoadAudioAsset,LoadPrefab,AsyncLoadAssetBundle,AsyncLoadAudioAsset,"
            + "HasAssetBundle,GetAbName,CleanAssetBundle,UnloadAB,DestoryBundleByStartName,CleanTmpCacheData,AddUIAtlas,GetAtlas,"
            + "RemoveAtlas,ThreadSyncLoadAssetBundle,lstAtlas" },
        { "LuaHelper.GetAssetManager()", "Load,Load_v2,LoadQuickModel,LoadAssetbundle,IsLoadedBundle,SetLoadingSceneCallback,"
            + "AsyncLoadScene,RefreshShader,LoadModel2,curFrameCount,ratioScale,designRatio,CreateUIRoot,UIParent,mCanvas,SceneRoot,UILowRoot,UINormalRoot,UIPopupRoot,UIMediumRoot,"
            + "UITopRoot,GetHudParent,_trHud,GetHudTalkParent,LoadUIRenderCamera,LoadUIRenderCameraObject" },
        { "ByteBuffer", "New" },
        { "ByteBuffer.New()", "ReInit,Close,WriteByte,WriteShort,WriteInt,WriteLong,WriteFloat,WriteDouble,WriteString,WriteBytes,"
            + "WriteBuffer,ReadByte,ReadShort,ReadInt,ReadLong,ReadFloat,ReadDouble,ReadString,ReadBytes,ReadBuffer,Flush,ToBytes,"
            + "iServerDataLength" },
        { "NetworkManager", "AddEvent" },
        { "LuaHelper.GetNetManager()", "SendConnect,SendConnetPlayerServer,SendConnectPlayerServerByNewSocket,ClosePreSocket,"
            + "CloseCurConnect,SendMessage,CallMethod,UpdateEvent,OnInit,Unload" },
        { "Protocal", "Connect,Exception,Disconnect,ConnectPlayerServer" },
        { "LuaHelper.GetHttpManager()", "HttpStart,HttpStartForLua,HttpPost,dicHttpRequestResult,dicHttpRequestLua" },
        { "LuaHelper.GetMusicManager()", "InitConfig,PlayBGM,onPlayBgmOver,PauseBGM,ResumeBGM,StopBGM,FadeBGM,PlaySound,PauseSound,"
            + "ResumeSound,StopSound,IsPlaying,StopAllSound,SetAudioListener,OnMessage" },
        { "UITool", "CloseUpdatingUI,MatRenderTexture" },
        { "Tweens", "ColorTo,ColorFrom,MoveTo,RotateBy,RotateTo,ScaleTo,ScaleFrom,ValueTo,Stop" },
        { "LuaHelper.GetEntityManager()", "OnMessage,MainPlayer,MainCamera,UICamera,AddCameraChangeEvent,RemoveCameraChangeEvent,"
            + "ResetRenderQualityToAllEntity,GetEntityNextAutoPlaySkillId,GetCurCameraParams" },
        { "Entity", "OnMessage,OnMessageExt,SetID,ID,GetPart,SendMessageToPart,BroadcastMessageToAllParts,RemovePart,Remove,"
            + "AddCheckVisiblePart,Init,NewUpdate,NewLateUpdate,IsMainPlayer,IsOtherPlayer,IsTeamPlayer,IsDead,IsPlayer,"
            + "isGuildWarMaster,IsMonster,IsColletion,IsNPC,IsPet,IsCgPlayer,IsUIModel,IsSceneObj,IsPlayerMonsterNPC,IsAlive,"
            + "IsMoving,PlaySound,LoadEffect,LoadSkillEffect,callLuaSkillBegin,callLuaSkillOver,IdleAnimationName,RunAnimationName,"
            + "DeathAnimationName,HitAnimationName,RestAnimationName,isActive,isTeamPlayer,visible,resManager,entityManager,"
            + "assetManager,musicManager" },
        { "PartName", "Move,Follow,Animate,Skill,HUD,Trigger,FindPath,SkinRender,CanBeTouch,Ghost,HUDTalk,Billboard,CheckVisible" },
        { "Stick", "movePosNorm,_movePosNorm,entityManager" },
    };

    /// <summary>
    /// Field initialisers run before the constructor body, so Lua is already up when the globals
    /// are set. xUnit creates the class anew for each test case, so each row of the table starts a
    /// client of its own.
    /// </summary>
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public LuaReachTests()
    {
        // The other managers in the table are reached through LuaHelper; this one is handed over
        // as a global.
        _kit.State.SetGlobal("Timers", AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
        // A behaviour publishes itself in Lua under its object's name when a frame runs, and that
        // name is "Panel" here too. No frame runs after this line, so the global stays the
        // behaviour itself.
        _kit.State.SetGlobal("Panel", new SceneObject("Panel", _kit.Host).Add<LuaBehaviour>());
        // The Entity row is checked on this concrete type, so members it inherits count as reached
        // as well.
        _kit.State.SetGlobal("Entity", new SceneObject("Entity", _kit.Host).Add<MonsterController>());
        _kit.State.SetGlobal("Stick", new SceneObject("Stick", _kit.Host).Add<FrameworkX.UI.UI_JoyStick>());
        // The behaviour's callback slots start empty; give each a value so that reading it shows something.
        LuaBehaviour.editorListener = _ => { };
        // An empty static slot reads as nil, and the probe then tries to write to it. Only a
        // refusal as read-only would pass, so a writable slot without a value would be reported as
        // "nothing".
        LuaBehaviour.editorValueChangeListener = (_, _) => { };
        LuaBehaviour.editorDragListener = (_, _) => { };
        // These three slots take Lua functions, unlike the editor slots above, which take C#
        // delegates. The note helper serves because the default scripts define it; the probe only
        // reads the slots and does not call them.
        LuaBehaviour.clickTriggerCallBack = _kit.State.GetFunction("note");
        LuaBehaviour.dragTriggerCallBack = _kit.State.GetFunction("note");
        LuaBehaviour.toggleValueChangeCallBack = _kit.State.GetFunction("note");
        // Must run before a row is tested. __unreached is a global so that later chunks can call
        // it, while its helper stays local to this chunk.
        _kit.Run(Probe);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// For the row Message.New('n', 1, 't') the Lua text becomes return
    /// __unreached(Message.New('n', 1, 't'), "SetDefault,ToString,..."). Unreached names come back
    /// with their reason, such as "Foo (nothing)", joined by semicolons, so comparing with the
    /// empty string puts the whole list into the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classes))]
    public void Lua_reaches_every_member_it_is_promised(string target, string members) =>
        Assert.Equal("", _kit.Run($"return __unreached({target}, \"{members}\")"));

    [Fact]
    public void Message_ToString_is_a_method_Lua_can_call()
    {
        // The table only proves that reading ToString raises no error. Here the colon call passes
        // the message as its own first argument, and the text must match exactly.
        Assert.Equal("Notification Name: N\nBody:b\nType:t", _kit.Run("return Message.New('N', 'b', 't'):ToString()"));
    }

    // Lua numbers carry no integer kind: whole numbers take the integer form, others the float form.
    [Theory]
    [InlineData("1, 3", 1, 3, true)]
    [InlineData("-2, 0", -2, 0, true)]
    [InlineData("0.25, 0.5", 0.25, 0.5, false)]
    [InlineData("2, 2.5", 2, 2.5, false)]
    public void Both_forms_of_Util_Random_are_reachable_from_Lua(string args, double min, double max, bool whole)
    {
        // All 200 draws come from one Lua call as text separated by spaces. Parsing uses the
        // invariant culture, so the decimal point is read the same on any machine.
        var draws = _kit.Run($"local t = {{}} for i = 1, 200 do t[i] = Util.Random({args}) end return table.concat(t, ' ')")!
            .Split(' ').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // InRange accepts both ends, so the upper bound is excluded separately for whole numbers
        // below: "1, 3" may give 1 or 2 but not 3.
        Assert.All(draws, d => Assert.InRange(d, min, max));
        // One draw with a fraction among the 200 is enough to show that the float form ran. In the
        // row "2, 2.5" a single fractional argument must already select it.
        if (whole) Assert.All(draws, d => Assert.True(d == System.Math.Floor(d) && d < max, $"{d} is no integer below {max}"));
        else Assert.Contains(draws, d => d != System.Math.Floor(d));
    }
}
