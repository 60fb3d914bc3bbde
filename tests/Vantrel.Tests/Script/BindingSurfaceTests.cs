/*
 * Compares the description in LuaBinding.surface with hand-written tables of strings, which serve
 * as the specification and are parsed by the tests themselves. The class table feeds a theory, one
 * case a line, that checks members in both directions; the other tables cover enumerations,
 * callback signatures, registration order and base classes. The last test leaves the tables aside:
 * it registers the binding in a fresh LuaState and checks by running script snippets that the
 * described classes, functions and constants exist there. The tables are only read, so the tests
 * may run in any order, but a deliberate change to the registered surface needs the matching table
 * changed with it.
 */
using Vantrel.Lua;
using Vantrel.Lua.Binding;
using Vantrel.Script;

namespace Vantrel.Tests.Script;

/// <summary>
/// The registration list, member by member, against the surface the scripts are written for (the classes
/// built so far). A class or member missing from the list, or with the wrong static/instance or read/write
/// mark, fails here rather than in a game.
/// </summary>
public sealed class BindingSurfaceTests
{
    // One class a line: "Name | methods | values". A leading "*" on the name: every member is static; a "$"
    // on a member: that member is static. Values carry their marks: name:rw, name:r, name:w.
    private static readonly string[] s_classes =
    [
        // resource loading (root module)
        "*BundleManager | Init Update UpdateCache FindCache Unload Load LoadTask LoadAsync FindLoadTask FindTask | manifest:rw cacheCount:r taskCount:r",
        "LoadTaskR | $SetCurrent Unload MoveNext Reset | task:rw $current:r Current:r path:r source:r progress:r error:r isDone:r resource:r",
        "*LoadManager | StandardizePath PathEquals GetFullPath FileExists GetFileSize LoadData LoadText LoadBundle LoadBundleTask GetUrl " +
            "LoadAsync Unload FindLoadTask FindLoadingTask FindTask Update | maxRetryCount:rw maxLoadingTaskes:rw loadFromEditor:rw debug:rw " +
            "serverUrl:rw rootPath:r DATA:r outputPath:r packagePath:r platformName:r dataPath:r dataUrl:r packageUrl:r loadTaskCount:r loadingTaskCount:r",
        "VersionManager | $GetPatchFile $GetFullFile $Update $CheckVerionUpdate $UpdateVersion $UpdatePackage $CheckLocalVersion $IsNeedVersion " +
            "$IsNeedUpdate $StartdownApk | $enabled:rw $totalDownloadSize:rw $currentDownloadSize:rw $useMobileData:rw $downloading:rw " +
            "$pauseDownload:rw $maxDownloadRetryTime:rw $downloadRetryInterval:rw $totalUnzipCount:rw $currentUnzipCount:rw $currentUnzipFile:rw " +
            "$downloadDoneCount:rw $WEB_URL:rw $APK_URL:rw $currentApkDownloadPer:rw $onMessage:rw $INSTALLAPKNAME:rw $running:rw " +
            "$VERSION_FILE:r $VERSION_INFO_FILE:r $FILELIST_FILE:r",
        "VersionInfo | | $serverPlatform:rw $ver:rw $downloadurl:rw $_localPatch:rw $onlinePatch:rw $onlineVersion:rw $localPatch:rw " +
            "$version:r $versionNative:r",
        // script components and framework bases
        "LuaComponent | AddLuaFunction |",
        "View | OnMessage |",
        "Base | |",
        "Manager | |",
        // animation
        "SpriteMovie | Play Replay Stop | FPS:rw SpriteFrames:rw IsFloop:rw IsAutoPlay:rw IsAutoRemove:rw",
        "SpriteRenderAnimation | FadeIn FadeOut | sprites:rw framesPerSecond:rw",
        "BaseAnimation | setColor setSpeed playAnimation frezz resume unTimeScaled | startFloat:rw endFloat:rw num:rw frames:rw",
        // localisation and tweens
        "*Localization | reloadDic LoadDictionary AddTable Get | localizationHasBeenSet:rw dictionary:rw language:rw",
        "TweenScale | | noScale:rw time:rw from:rw to:rw",
        "TweenNumber | Play | noScale:rw",
        // draggable list items and the scroll view and slider relays
        "UIDrag | SetDragParent SetDragTime clear AddStartCellDrag AddCellDrag AddEndCellDrag OnPointerDown OnPointerUp OnPointerExit " +
            "SetDirection Shake StopShake Selected UnSelected copyDragRT OnBeginDrag OnDrag OnEndDrag | m_isPrecision:rw",
        "UIScrollRect | AddListener OnBeginDrag OnEndDrag | OnBeginDragHandler:rw OnEndDragHandler:rw",
        "UISlider | AddDragListener OnDrag | OnDragHandler:rw",
        // interface widgets and helpers
        "UITween | To Kill |",
        "TweenUtil | $StartMoveTween $StartUGUIMoveTween $StartRotationTween $StartLocalRotationTween $ChangeCameraSize $StartScaleTween " +
            "$StartShakeTween $StartImageAlphaTween $StartMatColorTween $StartRectSizeTween $StartFade $StartTextFade $DOToNumber " +
            "$StopDOToNumber $StopGlidex $PlayGlidex $PauseGlidex $StartMoveBezier $StartShakerPosition | $numberTweenDic:rw",
        "UnDestroy | | $isClone:rw",
        "UIFollowObj | setTarget getTarget | offset:rw",
        "UILocalize | SetKey | Key:rw value:w",
        "ComBase | AddLuaFunction |",
        "UITool | WorldToUI |",
        "FadingMessage | Play | DURATION:rw guiText:rw",
        "TypeWriterEffect | Play Stop | charsPerSecond:rw",
        "UIModelPanel | SetCamera SetUvRect | tex:rw cam:rw w:rw h:rw",
        // bit helpers
        "*BitOpUtil | lshift rshift bor band bxor bnot band32 bnot32 |",
        // module Vantrel
        "*Vantrel.Util | Int Float Long Random Uid GetTime Child Peer md5 md5file ClearChild ClearMemory GetRelativePath GetFileText " +
            "AppContentPath Log LogWarning LogError StartRecordTime EndRecordTime CheckRuntimeFile CallMethod CheckEnvironment CallFunction | " +
            "DataPath:r NetAvailable:r IsWifi:r",
        "*Vantrel.AppConst | | UserId:rw SocketPort:rw SocketAddress:rw AppName:r LuaTempDir:r AppPrefix:r ExtName:r AssetDir:r WebUrl:r FrameworkRoot:r",
        "*Vantrel.LuaHelper | GetType GetResManager GetTimerManager GetNetManager GetMultiNetManager GetSoundManager OnCallLuaFunc OnJsonCallFunc |",
        "Vantrel.ByteBuffer | Close WriteByte WriteInt WriteShort WriteLong WriteFloat WriteDouble WriteString WriteBytes WriteBuffer " +
            "WriteBufferlength ReadByte ReadInt ReadShort ReadLong ReadFloat ReadDouble ReadString ReadBytes ReadBuffer ToBytes Flush |",
        "Vantrel.GameManager | Init CheckVerionUpdate OnResourceInited | isUpdateVersion:r",
        "Vantrel.LuaManager | InitStart StartInit StartMain DoFile CallFunction LuaGC Close |",
        "Vantrel.PanelManager | CreatePanel ClosePanel |",
        "Vantrel.TimerManager | SetInterval CleanInterval StartTimer StopTimer AddTimerEvent RemoveTimerEvent StopTimerEvent ResumeTimerEvent | " +
            "$inst:rw Interval:rw",
        "Vantrel.ThreadManager | AddEvent |",
        "Vantrel.NetworkManager | OnInit Unload CallMethod AddEvent Connect Disconnect testForLua Send | $inst:rw",
        "Vantrel.MultiNetworkManager | OnInit Unload CallMethod AddEvent Connect Connectlist Disconnect testForLua Send login | $inst:rw",
        "Vantrel.ResourceManager | Initialize ShowResourceView IsShowResourceView LoadAsset LoadAssetAsync UnloadAsset LoadBundle " +
            "LoadBundleAsync UnloadBundle LoadDataAsync FileExists GetFileSize LoadData LoadText LoadResource LoadSprite LoadSpriteSynch " +
            "LoadMaterialAsync LoadMaterialSynch LoadPrefabAsync LoadPrefabSynch PrepareEffect LoadTexture LoadTexture2D LoadFromCacheDirect | $mono:r",
        "Vantrel.ListBehaviour | AddCallBackFunc | luafunc:rw",
        // touch input, the press effect and the button binding
        "TouchEventListener | IgnoreUI AddDownAny AddDown AddUp AddPress AddClick AddMove AddUpdate AddZoomCame AddEscape RemoveUpdate Draw " +
            "$initEventSystem $checkIsOverUI | onDownAny:rw onDown:rw onUp:rw onPress:rw onClick:rw onMove:rw onUpdate:rw onZoomCamera:rw onEscape:rw",
        "RepeatPressEventTrigger | AddListener OnPointerDown OnPointerUp OnPointerExit | interval:rw",
        "UIButtonEffect | SetOrgiScale OnPointerDown OnPointerUp setGuideScaleObj setColor OnPointerExit OnPointerEnter LongPress | bColor:rw scale:rw",
        "UITouch | SetPointerClick SetPointerDown SetPointerUp OnPointerClick OnPointerDown OnPointerUp |",
        "Vantrel.LuaBehaviour | AddClick RemoveClick ClearClick SetFlag |",
        // the device bridge
        "UIClipBoard | OnClickCopyText | input:rw",
        "Vantrel.SDKUtil | SDKCallAndriod SDKCallAndriodNoParam SDKCallAndriodVoid ONSDKCallBack OnReLogin | $inst:rw deviceid:rw",
        "*Vantrel.LoadSpriteHelper | GetSprite InitSpriteHelper |",
        // sound: the record, the manager, the click sound's name, and the engine's sources and clips
        "SoundInfoBase | | grounp:rw soundName:rw clip:rw currPlay:rw FinishCallBack:rw FinishLuaCallBack:rw isInit:rw",
        "Vantrel.SoundManager | SetBGVolume SetEffectVolume Add Load CanPlayBackSound PlayBacksound StopBack PauseBack UnPauseBack " +
            "CanPlaySoundEffect PlaySoundEffect PlayUISound StopUISound LoadSoundByGroup CheckFinish DisposeAll | effectVolume:rw totalLoad:rw curLoad:rw",
        "Vantrel.LuaUtil | | $BUTTON_COMMON:rw",
        "Engine.AudioSource | Play PlayOneShot Stop Pause UnPause | clip:rw volume:rw mute:rw pitch:rw loop:rw streaming:rw " +
            "isPlaying:r isPaused:r time:r oneShotCount:r",
        "Engine.AudioClip | | length:r samples:r channels:r frequency:r dataSize:r",
    ];

    /// <summary>
    /// Each line is a script name, " = ", then members as "name value" in declaration order. The
    /// name ends at the first space, so it may hold a dot but no space, and just one space may
    /// stand between a member and its value, because each space there is turned into " = " before
    /// the comparison.
    /// </summary>
    private static readonly string[] s_enums =
    [
        "AssetCache = None 0, ShortTime 1, LongTime 2, Scene 3, Persistant 4",
        "LoadSource = Auto 0, Package 1, Data 2, Server 3, None 4",
        "LoadPriority = Idle 0, Low 1, Normal 2, High 3, Realtime 4",
        "SoundInfoBase.SoundState = NotLoad 0, Loading 1, Ready 2",
    ];

    // Callback types: script name and the argument types the script function is called with.
    private static readonly string[] s_callbacks =
    [
        "Vantrel.OnConnectDelegate ()",
        "Action ()",
        "Action_NotiData (NotiData)",
        "Action_VersionManager_Message (VersionManager.Message)",
        "Action_bool (bool)",
        "Action_int (int)",
        "Action_object (object)",
        "Action_EngineObject (EngineObject)",
        "Action_AssetBundle (AssetBundle)",
        "UIScrollRect.GoDelegate (SceneObject)",
        "UISlider.GoDelegate (SceneObject)",
    ];

    /// <summary>
    /// Script names, with the module prefix but without the "*" mark of the class table. The check
    /// works both ways: a class named here must be constructible, and a class of the table above
    /// that is not named here must not be. Being static in every member does not settle it:
    /// BitOpUtil carries the "*" and is still listed here.
    /// </summary>
    private static readonly string[] s_constructible = ["BitOpUtil", "LoadTaskR", "SoundInfoBase", "TweenUtil", "VersionInfo", "VersionManager", "Vantrel.AppConst", "Vantrel.ByteBuffer", "Vantrel.LoadSpriteHelper", "Vantrel.LuaUtil", "Vantrel.Util"];

    /// <summary>
    /// Names of the root module in the order they must be registered. Only the relative order
    /// counts, and a name that is not registered is passed over, so this list may hold names, such
    /// as BattleObject, that have no line in the class table.
    /// </summary>
    private static readonly string[] s_rootOrder =
    [
        "VersionManager", "AssetCache", "LoadSource", "LoadPriority", "BundleManager", "LoadTaskR", "LuaComponent", "BattleObject", "SpriteMovie",
        "UITween", "TweenUtil", "My_LocalNavMeshBuilder", "LoadManager", "UnDestroy", "Chunk", "PJShadow", "DebugGizmo", "SpriteRenderAnimation",
        "ParticleSystemUtil", "TouchEventListener", "UIFollowObj", "RepeatPressEventTrigger", "UIDrag", "Localization", "UILocalize", "UIScrollRect",
        "ComBase", "UIButtonEffect", "UnitData", "UnitAnimation", "UVChainLightning", "WindowsBreak", "ShakeCamera", "UIClipBoard", "SoundInfoBase",
        "BuildingAnimation", "UITool", "FogOfWar3D", "WorldMapPlayerMove", "UITouch", "Chain", "FadingMessage", "TypeWriterEffect", "BaseAnimation",
        "BaseParticle", "UISlider", "TweenScale", "UIModelPanel", "TweenNumber", "VersionInfo", "View", "Base", "Manager",
    ];

    /// <summary>
    /// Bare names, without the "Vantrel." prefix the class table uses, because they are compared
    /// with a class's name after its module has been matched separately. As with the root list,
    /// unregistered names are passed over.
    /// </summary>
    private static readonly string[] s_vantrelOrder =
    [
        "Util", "AppConst", "LuaHelper", "ByteBuffer", "LuaBehaviour", "GameManager", "LuaManager", "PanelManager", "SoundManager", "TimerManager",
        "ThreadManager", "NetworkManager", "MultiNetworkManager", "ResourceManager", "ListBehaviour", "LoadSpriteHelper", "LuaUtil", "SDKUtil",
        "BlockForLuaUtil",
    ];

    /// <summary>
    /// Full script names, since they are looked up with Find. Each must have Manager as its direct
    /// base; a class placed in between would fail the check.
    /// </summary>
    private static readonly string[] s_managers =
    [
        "Vantrel.GameManager", "Vantrel.LuaManager", "Vantrel.PanelManager", "Vantrel.TimerManager", "Vantrel.ThreadManager",
        "Vantrel.NetworkManager", "Vantrel.MultiNetworkManager", "Vantrel.ResourceManager", "Vantrel.SoundManager",
    ];

    private static LuaSurface surface => LuaBinding.surface;

    /// <summary>
    /// Each line becomes a case of its own, so one wrong class fails by itself and the rest are
    /// still checked.
    /// </summary>
    public static TheoryData<string> Classes() => new(s_classes);

    [Theory]
    [MemberData(nameof(Classes))]
    public void Every_listed_member_is_registered_with_its_marks_and_nothing_else(string line)
    {
        // A line must hold two bars even when a section is empty: "Base | |" splits into "Base ",
        // " " and "", which gives no methods and no values. With a single bar, parts[2] would be
        // out of range.
        var parts = line.Split('|');
        var name = parts[0].Trim();
        // The star has to be read before it is trimmed off, as the lookup needs the bare name. It
        // then stands in for a "$" on every member of both sections.
        bool allStatic = name.StartsWith('*');
        name = name.TrimStart('*');
        var c = surface.Find(name);
        Assert.True(c is not null, name + " is not registered");
        // Enumerations and callback types sit in the same registry with other kinds, so finding
        // the name is not enough.
        Assert.Equal("class", c!.kind);

        // Mismatches are gathered rather than asserted one at a time, so a single failure lists
        // all that is wrong with the class.
        var problems = new List<string>();
        // Gathers the bare names of methods and values alike for the reverse check further down.
        // It is case-sensitive, which LoadTaskR depends on: its static "current" and its instance
        // "Current" are two members.
        var expected = new HashSet<string>();
        foreach (var token in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var member = token.TrimStart('$');
            bool isStatic = allStatic || token.StartsWith('$');
            expected.Add(member);
            var m = c.Member(member);
            // The checks form a chain, so a method is reported once, for the first thing wrong:
            // absent, then of the wrong kind, then with the wrong static mark. Method and Function
            // are both accepted as kinds here.
            if (m is null) problems.Add("missing method " + member);
            else if (m.kind is not (LuaMemberKind.Method or LuaMemberKind.Function)) problems.Add(member + " is a " + m.kind + ", not a method");
            else if (m.isStatic != isStatic) problems.Add(member + (isStatic ? " must be static" : " must be an instance method"));
        }
        foreach (var token in parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the colon and drops the static mark: "$current:r" gives member "current"
            // and marks "r". The mark is read from the whole token on the next line, as it is
            // already gone from member. A value written without a colon makes the slice throw.
            var (member, marks) = (token[..token.IndexOf(':')].TrimStart('$'), token[(token.IndexOf(':') + 1)..]);
            bool isStatic = allStatic || token.StartsWith('$');
            expected.Add(member);
            var m = c.Member(member);
            if (m is null) problems.Add("missing value " + member);
            else if (m.kind is not (LuaMemberKind.Property or LuaMemberKind.Field or LuaMemberKind.Event)) problems.Add(member + " is a " + m.kind);
            else
            {
                // The marks are compared as text, so a read-write value must be written "rw", not
                // "wr", and "w" stands for write-only, as on UILocalize's value. Unlike the method
                // checks, this one and the static check can both report on the same member.
                if (m.access != marks) problems.Add(member + " is (" + m.access + "), not (" + marks + ")");
                if (m.isStatic != isStatic) problems.Add(member + (isStatic ? " must be static" : " must be an instance member"));
            }
        }
        // The reverse direction: a registered member the line does not name is a problem too, so
        // adding one to the binding means adding it to the table. Constructors are left out
        // because the last assertion checks them through constructible.
        foreach (var m in c.members)
            if (m.kind != LuaMemberKind.Constructor && !expected.Contains(m.name)) problems.Add("not in the surface: " + m.name);
        Assert.True(problems.Count == 0, name + ": " + string.Join("; ", problems));
        Assert.Equal(s_constructible.Contains(name), c.constructible);
    }

    [Fact]
    public void Enumerations_and_callback_types_are_registered_with_their_members()
    {
        foreach (var line in s_enums)
        {
            // The name runs to the first space, which leaves dotted names such as
            // SoundInfoBase.SoundState whole.
            var name = line[..line.IndexOf(' ')];
            var c = surface.Find(name);
            Assert.True(c is { kind: "enum" }, name);
            // For "LoadPriority = Idle 0, Low 1" the part after "=" splits into "Idle 0" and "Low
            // 1", which become "Idle = 0" and "Low = 1", the form the description keeps its
            // constants in. The lists are compared in order, so swapped members fail even when
            // their values are right.
            var values = line[(line.IndexOf('=') + 1)..].Split(',').Select(v => v.Trim().Replace(" ", " = ")).ToList();
            Assert.Equal(values, c!.constants);
        }
        foreach (var line in s_callbacks)
        {
            var name = line[..line.IndexOf(' ')];
            // "Action ()" gives an empty string, which equals the join of no parameters. A
            // callback with several arguments would have to be listed with ", " between them to
            // match the join below.
            var args = line[(line.IndexOf('(') + 1)..line.IndexOf(')')];
            var c = surface.Find(name);
            Assert.True(c is { kind: "delegate" }, name);
            // A delegate type carries its signature on its Invoke method, so the parameters and
            // the return type are read from there.
            var invoke = c!.type.GetMethod("Invoke")!;
            Assert.Equal(args, string.Join(", ", invoke.GetParameters().Select(p => LuaSurface.TypeName(p.ParameterType))));
            Assert.Equal(typeof(void), invoke.ReturnType);
        }
    }

    [Fact]
    public void Classes_come_in_the_surface_order_and_managers_derive_from_Manager()
    {
        // Both sides are cut down to the names they share, so what is compared is order alone. If
        // BattleObject were not registered, it would drop out of the expected list; a registered
        // name missing from the table drops out of the actual one. A name registered twice would
        // still fail, because the expected side holds it once.
        var root = surface.classes.Where(c => c.module == "").Select(c => c.name).Where(s_rootOrder.Contains).ToList();
        Assert.Equal(s_rootOrder.Where(root.Contains), root);
        var vantrel = surface.classes.Where(c => c.module == "Vantrel" && c.kind == "class").Select(c => c.name).ToList();
        Assert.Equal(s_vantrelOrder.Where(vantrel.Contains), vantrel.Where(s_vantrelOrder.Contains));
        // Root, then the tweening engine's and the engine's modules, then Vantrel, then the callback types.
        var modules = surface.classes.Select(c => c.module).Distinct().ToList();
        // Distinct keeps the first appearance of each module, so this compares the order in which
        // modules begin. A root type that comes after the Vantrel classes adds no second "" entry.
        Assert.Equal(["", "Tweening", "Engine", "Vantrel"], modules);
        Assert.Equal("Vantrel.OnConnectDelegate", surface.classes[^1].scriptName);

        foreach (var m in s_managers) Assert.Equal("Manager", surface.Find(m)!.baseClass?.name);
        Assert.Equal("Base", surface.Find("Manager")!.baseClass?.name);
        Assert.Equal("View", surface.Find("Vantrel.ListBehaviour")!.baseClass?.name);
        // Compared by scriptName, which includes the module, where the checks above use the bare
        // name.
        Assert.Equal("Engine.Behaviour", surface.Find("SpriteMovie")!.baseClass?.scriptName);
    }

    [Fact]
    public void The_description_is_what_a_live_state_builds()
    {
        // Register has to fill the state before any snippet runs, since the snippets look the
        // classes up as script globals.
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        foreach (var c in surface.classes)
        {
            var path = c.scriptName;
            // Covers every entry of the description, enumerations and callback types included. For
            // Vantrel.Util the snippet is "return type(Vantrel.Util) == 'table'", so a dotted path
            // also needs its outer table to exist.
            Assert.True(lua.DoString($"return type({path}) == 'table'")[0] is true, path + " has no script table");
            // rawget skips metatables, so the function must sit in the class's own table; one
            // reached only through a base class would not count. ToTable is exempt from this
            // check, whichever of the two kinds it has.
            foreach (var m in c.members.Where(m => m.kind is LuaMemberKind.Method or LuaMemberKind.Function && m.name != "ToTable"))
                Assert.True(lua.DoString($"return type(rawget({path}, '{m.name}')) == 'function'")[0] is true, path + "." + m.name);
            foreach (var constant in c.constants)
            {
                // Undoes the "name = value" form: "Low = 1" gives "Low" up to the first space and
                // 1 after the last. The snippet then reads the constant through its class, as in
                // "return LoadPriority.Low".
                var (name, value) = (constant[..constant.IndexOf(' ')], double.Parse(constant[(constant.LastIndexOf(' ') + 1)..]));
                Assert.Equal(value, lua.DoString($"return {path}.{name}")[0]);
            }
        }
    }
}
