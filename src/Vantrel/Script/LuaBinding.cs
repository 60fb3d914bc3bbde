using Vantrel.Animation;
using Vantrel.Collections;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Physics2D;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Storage;
using Vantrel.Lua;
using Vantrel.Lua.Binding;
using Vantrel.Net;
using Vantrel.Resources;
using Vantrel.Update;
using static Vantrel.Lua.Binding.MemberAccess;
using EngineLog = Vantrel.Engine.Logging.Log;

namespace Vantrel.Script;

/// <summary>
/// What the scripts see of the host: the one list the binding layer builds the script tables from, in its
/// fixed order — the root game classes, the engine's classes in "Engine", then the framework's classes in
/// "Vantrel", then the callback types.
/// </summary>
public static partial class LuaBinding
{
    /// <summary>The scripts' SetInt and SetFloat, taking the Lua number as it is (named for the api listing).</summary>
    private delegate void PreferenceSetter(string key, double value);

    /// <summary>
    /// The factory runs on the first read of surface and its result is kept, so nothing is
    /// described until something looks up a type. Lazy's default mode lets one thread run it while
    /// others wait. An exception from Declare is kept as well, and later reads throw it again
    /// instead of retrying.
    /// </summary>
    private static readonly Lazy<LuaSurface> s_surface = new(() => LuaSurface.Describe(Declare));

    /// <summary>
    /// Works on the state it is given, so a second LuaState needs its own call. LuaManager.Awake
    /// calls it straight after creating the state and before LuaCoroutines.Register.
    /// </summary>
    public static void Register(LuaState state)
    {
        // Hands over Declare itself, not the cached surface: registration and description each run
        // the list for themselves, so an entry added to Declare reaches both without further
        // wiring.
        state.Register(Declare);
    }

    /// <summary>What <see cref="Register"/> registers, described from the same list (for tools and lookups).</summary>
    public static LuaSurface surface => s_surface.Value;

    private static void Declare(LuaBinder b)
    {
        DeclareRoot(b.Module(null));
        DeclareTweening(b.Module("Tweening"));
        DeclareEngine(b.Module("Engine"));
        DeclareEngineUi(b.Module("Engine"));
        DeclareEngineUiEvents(b.Module("Engine"));
        DeclareVantrel(b.Module("Vantrel"));
        DeclareCallbacks(b.Module(null));
        b.Module("Vantrel").Delegate<OnConnectDelegate>();
    }

    // Root-module game classes, in the surface's order.
    private static void DeclareRoot(LuaModuleBuilder root)
    {
        root.Class(typeof(VersionManager))
            .Constructors()
            .Methods("GetPatchFile", "GetFullFile", "Update", "CheckVerionUpdate", "UpdateVersion", "UpdatePackage", "CheckLocalVersion",
                "IsNeedVersion", "IsNeedUpdate", "StartdownApk")
            .Members(ReadWrite, "enabled", "totalDownloadSize", "currentDownloadSize", "useMobileData", "downloading", "pauseDownload",
                "maxDownloadRetryTime", "downloadRetryInterval", "totalUnzipCount", "currentUnzipCount", "currentUnzipFile", "downloadDoneCount",
                "WEB_URL", "APK_URL", "currentApkDownloadPer", "onMessage", "INSTALLAPKNAME", "running")
            .Members(Read, "VERSION_FILE", "VERSION_INFO_FILE", "FILELIST_FILE");
        root.Enum<AssetCache>();
        root.Enum<LoadSource>();
        root.Enum<LoadPriority>();
        root.Class(typeof(BundleManager))
            .Methods("Init", "Update", "UpdateCache", "FindCache", "Unload", "Load", "LoadTask", "LoadAsync", "FindLoadTask", "FindTask")
            .Members(ReadWrite, "manifest")
            .Members(Read, "cacheCount", "taskCount");
        root.Class<LoadTaskR>()
            .Constructors()
            .Methods("SetCurrent", "Unload", "MoveNext", "Reset")
            .Members(ReadWrite, "task")
            .Members(Read, "current", "Current", "path", "source", "progress", "error", "isDone", "resource");
        root.Class<LuaComponent>().Methods("AddLuaFunction");
        root.Class<SpriteMovie>()
            .Methods("Play", "Replay", "Stop")
            .Members(ReadWrite, "FPS", "SpriteFrames", "IsFloop", "IsAutoPlay", "IsAutoRemove");
        DeclareWidgets(root);
        DeclareTween(root);
        root.Class(typeof(LoadManager))
            .Methods("StandardizePath", "PathEquals", "GetFullPath", "FileExists", "GetFileSize", "LoadData", "LoadText",
                "LoadBundle", "LoadBundleTask", "GetUrl", "LoadAsync", "Unload", "FindLoadTask", "FindLoadingTask", "FindTask", "Update")
            .Members(ReadWrite, "maxRetryCount", "maxLoadingTaskes", "loadFromEditor", "debug", "serverUrl")
            .Members(Read, "rootPath", "DATA", "outputPath", "packagePath", "platformName", "dataPath", "dataUrl", "packageUrl",
                "loadTaskCount", "loadingTaskCount");
        DeclareWidgetsUnDestroy(root);
        root.Class<SpriteRenderAnimation>()
            .Methods("FadeIn", "FadeOut")
            .Members(ReadWrite, "sprites", "framesPerSecond");
        DeclareTouchListener(root);
        DeclareWidgetsFollow(root);
        DeclareTouchRepeatPress(root);
        DeclareDrag(root);
        // The localisation table takes its place in the surface order here.
        DeclareLocalization(root);
        DeclareWidgetsLocalize(root);
        DeclareDragScrollRect(root);
        DeclareWidgetsComBase(root);
        DeclareTouchButtonEffect(root);
        DeclarePlatformClipBoard(root);
        DeclareSoundInfo(root);
        DeclareWidgetsTool(root);
        DeclareTouchUITouch(root);
        DeclareWidgetsText(root);
        root.Class<BaseAnimation>()
            .Methods("setColor", "setSpeed", "playAnimation", "frezz", "resume", "unTimeScaled")
            .Members(ReadWrite, "startFloat", "endFloat", "num", "frames");
        root.Class<BaseAnimation.FrameData>()
            .Constructors()
            .Members(ReadWrite, "start", "end", "loop");
        DeclareDragSlider(root);
        DeclareTweenComponents(root);
        root.Class<VersionInfo>()
            .Constructors()
            .Members(ReadWrite, "serverPlatform", "ver", "downloadurl", "_localPatch", "onlinePatch", "onlineVersion", "localPatch")
            .Members(Read, "version", "versionNative");
        root.Class<View>().Methods("OnMessage");
        root.Class<Base>();
        root.Class<Manager>();
        root.Lazy<BitOpUtil>(c => c.Constructors().Methods("lshift", "rshift", "bor", "band", "bxor", "bnot", "band32", "bnot32"));
    }

    // The engine's classes; their members are the engine's own.
    private static void DeclareEngine(LuaModuleBuilder engine)
    {
        engine.Class<EngineObject>()
            .Methods("GetInstanceID", "Destroy", "DestroyImmediate", "IsAlive")
            .Members(ReadWrite, "name");
        engine.Class<SceneObject>()
            .Constructors()
            .Methods("SetActive", "AddComponent", "GetComponent", "CompareTag", "Find")
            .Members(ReadWrite, "tag", "layer")
            .Members(Read, "transform", "activeSelf", "activeInHierarchy", "componentCount");
        engine.Class<Component>()
            .Methods("GetComponent", "CompareTag")
            .Members(ReadWrite, "tag")
            .Members(Read, "sceneObject", "transform");
        engine.Class<Transform>()
            .Methods("SetParent", "GetChild", "Find", "IsChildOf", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling",
                "SetAsLastSibling", "DetachChildren", "TransformPoint", "InverseTransformPoint", "TransformDirection",
                "InverseTransformDirection", "TransformVector", "InverseTransformVector", "Translate", "Rotate", "RotateAround",
                "LookAt", "SetPositionAndRotation")
            .Members(ReadWrite, "parent", "localPosition", "localRotation", "localScale", "localEulerAngles", "position",
                "rotation", "eulerAngles", "right", "up", "forward")
            .Members(Read, "root", "childCount", "lossyScale");
        engine.Class<Behaviour>()
            .Methods("StopAllRoutines")
            .Members(ReadWrite, "enabled")
            .Members(Read, "isActiveAndEnabled");
        engine.Enum<Space>();
        engine.Class(typeof(Time))
            .Members(ReadWrite, "timeScale", "fixedDeltaTime", "maximumDeltaTime")
            .Members(Read, "deltaTime", "unscaledDeltaTime", "smoothDeltaTime", "time", "unscaledTime", "fixedTime",
                "realtimeSinceStartup", "frameCount");
        engine.Class(typeof(Application))
            .Methods("Quit")
            .Members(ReadWrite, "targetFrameRate")
            .Members(Read, "persistentDataPath", "dataPath", "isFocused", "isPaused", "isPlaying", "platform");
        engine.Class(typeof(Screen))
            .Members(ReadWrite, "sleepTimeout", "fullScreen", "vSyncCount")
            .Members(Read, "width", "height", "dpi");
        engine.Enum<KeyCode>();
        engine.Class(typeof(Input))
            .Methods("GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp", "GetTouch", "GetAxis")
            .Members(ReadWrite, "multiTouchEnabled")
            .Members(Read, "anyKey", "anyKeyDown", "mousePosition", "mouseScrollDelta", "touchCount", "inputString");
        // A Lua number is checked before it becomes an int or a float.
        engine.Class(typeof(Preferences), "PlayerPrefs")
            .Methods("GetString", "SetString", "GetInt")
            .Function("SetInt", new PreferenceSetter(Preferences.SetIntFromScript))
            .Methods("GetFloat")
            .Function("SetFloat", new PreferenceSetter(Preferences.SetFloatFromScript))
            .Methods("HasKey", "DeleteKey", "DeleteAll", "Save");
        engine.Class(typeof(EngineLog), "Debug").Methods("Info", "Warning", "Error");
        engine.Class(typeof(DebugDraw)).Methods("Rect", "RectLines", "Circle", "Line", "Text");
        // The colliders and the rigid body build on first use.
        engine.Lazy<Collider2D>(c => c
            .Methods("OverlapPoint")
            .Members(ReadWrite, "isTrigger", "offset")
            .Members(Read, "attachedRigidbody", "worldBounds"));
        engine.Lazy<BoxCollider2D>(c => c.Constructors().Members(ReadWrite, "size"));
        engine.Lazy<CircleCollider2D>(c => c.Constructors().Members(ReadWrite, "radius"));
        engine.Enum<RigidbodyType2D>();
        engine.Lazy<Rigidbody2D>(c => c
            .Constructors()
            .Methods("MovePosition", "AddForce")
            .Members(ReadWrite, "bodyType", "isKinematic", "simulated", "velocity", "gravityScale")
            .Members(Read, "position"));
        engine.Class<Camera>()
            .Methods("ResetAspect", "ResetProjectionMatrix", "Render", "WorldToViewportPoint", "WorldToScreenPoint",
                "ViewportToScreenPoint", "ScreenToViewportPoint", "ViewportToWorldPoint", "ScreenToWorldPoint",
                "ViewportPointToRay", "ScreenPointToRay")
            .Members(ReadWrite, "orthographic", "orthographicSize", "fieldOfView", "nearClipPlane", "farClipPlane", "depth",
                "clearFlags", "backgroundColor", "cullingMask", "rect", "pixelRect", "targetTexture", "aspect", "projectionMatrix",
                "depthTextureMode", "useOcclusionCulling", "allowHDR", "allowMSAA")
            .Members(Read, "pixelWidth", "pixelHeight", "worldToCameraMatrix", "cameraToWorldMatrix", "main", "allCameras",
                "allCamerasCount", "current");
        engine.Enum<CameraClearFlags>();
        engine.Class<Renderer>()
            .Methods("SetPropertyBlock", "GetPropertyBlock", "HasPropertyBlock")
            .Members(ReadWrite, "sharedMaterial", "sharedMaterials", "material", "materials", "sortingLayerID", "sortingLayerName",
                "sortingOrder", "receiveShadows")
            .Members(Read, "isVisible", "bounds", "localBounds");
        engine.Class<SpriteRenderer>().Members(ReadWrite, "sprite", "color", "flipX", "flipY", "size");
        engine.Lazy<MeshRenderer>(c => { });
        engine.Class<MeshFilter>().Members(ReadWrite, "sharedMesh", "mesh");
        engine.Class<Mesh>()
            .Constructors()
            .Methods("GetTriangles", "GetIndices", "SetTriangles", "SetVertices", "SetNormals", "SetColors", "SetUVs", "Clear",
                "RecalculateBounds", "RecalculateNormals", "MarkDynamic", "UploadMeshData")
            .Members(ReadWrite, "vertices", "uv", "uv2", "normals", "tangents", "colors", "triangles", "subMeshCount", "bounds")
            .Members(Read, "vertexCount", "isReadable");
        engine.Class<Sprite>()
            .Methods("Create")
            .Members(Read, "texture", "rect", "textureRect", "textureRectOffset", "pivot", "pixelsPerUnit", "border", "bounds");
        engine.Class<SpriteAtlas>().Methods("GetSprite", "GetSprites").Members(Read, "spriteCount");
        engine.Class<Texture>()
            .Members(ReadWrite, "filterMode", "wrapMode", "wrapModeU", "wrapModeV", "anisoLevel")
            .Members(Read, "width", "height", "texelSize");
        engine.Enum<FilterMode>();
        engine.Enum<TextureWrapMode>();
        engine.Enum<TextureFormat>();
        engine.Class<Texture2D>()
            .Constructors()
            .Methods("LoadImage", "EncodeToPNG", "Reinitialize", "GetPixel", "GetPixelBilinear", "GetPixels", "SetPixel", "SetPixels",
                "Apply", "ReadPixels")
            .Members(Read, "width", "height", "format", "isReadable", "mipmapCount", "whiteTexture", "blackTexture", "grayTexture");
        engine.Lazy<RenderTexture>(c => c
            .Constructors()
            .Methods("Create", "IsCreated", "Release", "DiscardContents", "GetTemporary", "ReleaseTemporary")
            .Members(ReadWrite, "width", "height", "depth", "antiAliasing", "useMipMap", "autoGenerateMips", "active"));
        engine.Class<Material>()
            .Constructors()
            .Methods("EnableKeyword", "DisableKeyword", "IsKeywordEnabled", "HasProperty", "SetFloat", "SetInt", "SetColor",
                "SetVector", "SetTexture", "SetFloatArray", "SetTextureOffset", "SetTextureScale", "GetFloat", "GetInt", "GetColor",
                "GetVector", "GetTexture", "GetTextureOffset", "GetTextureScale", "CopyPropertiesFromMaterial")
            .Members(ReadWrite, "shader", "renderQueue", "color", "mainTexture", "mainTextureOffset", "mainTextureScale", "shaderKeywords");
        engine.Class<Shader>()
            .Methods("Find", "PropertyToID", "WarmupAllShaders", "HasProperty", "SetGlobalFloat", "SetGlobalInt", "SetGlobalColor",
                "SetGlobalVector", "SetGlobalTexture", "GetGlobalFloat", "GetGlobalInt", "GetGlobalColor", "GetGlobalVector",
                "GetGlobalTexture")
            .Members(Read, "renderQueue", "isSupported");
        engine.Class<MaterialPropertyBlock>()
            .Constructors()
            .Methods("Clear", "SetFloat", "SetInt", "SetColor", "SetVector", "SetTexture", "SetFloatArray", "GetFloat", "GetInt",
                "GetColor", "GetVector", "GetTexture", "HasProperty")
            .Members(Read, "isEmpty");
        engine.Class<AssetBundle>()
            .Methods("LoadFromFile", "LoadFromMemory", "UnloadAllAssetBundles", "GetAllAssetNames", "GetDependencies", "Contains",
                "LoadAsset", "LoadAllAssets", "LoadAssetAsync", "Unload")
            .Members(Read, "isOpen", "source", "assetCount");
        engine.Class<AssetBundleManifest>()
            .Methods("GetAllAssetBundles", "GetDirectDependencies", "GetAllDependencies", "Contains")
            .Members(Read, "bundleCount");
        engine.Class<TextAsset>().Members(Read, "text", "bytes", "dataSize");
        engine.Class<ObjectTemplate>().Methods("Instantiate").Members(Read, "bundle");
        engine.Class<AsyncOperation>()
            .Members(ReadWrite, "priority", "completed")
            .Members(Read, "isDone", "progress", "keepWaiting");
        engine.Class<AssetBundleRequest>().Members(Read, "asset", "allAssets");
        engine.Class<Bounds>()
            .Constructors()
            .Methods("SetMinMax", "Encapsulate", "Expand", "Contains", "Intersects", "ClosestPoint", "SqrDistance", "IntersectRay")
            .Members(Read, "center", "extents", "size", "min", "max");
        engine.Class<Ray>().Constructors().Methods("GetPoint").Members(Read, "origin", "direction");
        engine.Class<Dictionary<string, BaseAnimation.FrameData>>("Dictionary_string_FrameData")
            .Constructors()
            .Methods("Add", "Remove", "ContainsKey", "Clear")
            .Members(Read, "Count");
        engine.Class<Collision2D>().Members(Read, "collider", "otherCollider", "sceneObject", "transform", "rigidbody", "normal", "relativeVelocity");
        DeclareEngineAudio(engine);
    }

    // The framework's classes, in the surface's order.
    private static void DeclareVantrel(LuaModuleBuilder vantrel)
    {
        vantrel.Class<Util>()
            .Constructors()
            .Methods("Int", "Float", "Long", "Random", "Uid", "GetTime", "Child", "Peer", "md5", "md5file", "ClearChild",
                "ClearMemory", "GetRelativePath", "GetFileText", "AppContentPath", "Log", "LogWarning", "LogError",
                "StartRecordTime", "EndRecordTime", "CheckRuntimeFile", "CallMethod", "CheckEnvironment", "CallFunction")
            .Members(Read, "DataPath", "NetAvailable", "IsWifi");
        vantrel.Class<AppConst>()
            .Constructors()
            .Members(ReadWrite, "UserId", "SocketPort", "SocketAddress")
            .Members(Read, "AppName", "LuaTempDir", "AppPrefix", "ExtName", "AssetDir", "WebUrl", "FrameworkRoot");
        vantrel.Class(typeof(LuaHelper))
            .Methods("GetType", "GetResManager", "GetTimerManager", "GetNetManager", "GetMultiNetManager", "GetSoundManager",
                "OnCallLuaFunc", "OnJsonCallFunc");
        vantrel.Class<ByteBuffer>()
            .Constructors()
            .Methods("Close", "WriteByte", "WriteInt", "WriteShort", "WriteLong", "WriteFloat", "WriteDouble", "WriteString",
                "WriteBytes", "WriteBuffer", "WriteBufferlength", "ReadByte", "ReadInt", "ReadShort", "ReadLong", "ReadFloat",
                "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer", "ToBytes", "Flush");
        DeclareTouchLuaBehaviour(vantrel);
        vantrel.Class<GameManager>()
            .Methods("Init", "CheckVerionUpdate", "OnResourceInited")
            .Members(Read, "isUpdateVersion");
        vantrel.Class<LuaManager>().Methods("InitStart", "StartInit", "StartMain", "DoFile", "CallFunction", "LuaGC", "Close");
        vantrel.Class<PanelManager>().Methods("CreatePanel", "ClosePanel");
        DeclareSoundManager(vantrel);
        vantrel.Class<TimerManager>()
            .Methods("SetInterval", "CleanInterval", "StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent",
                "StopTimerEvent", "ResumeTimerEvent")
            .Members(ReadWrite, "inst", "Interval");
        vantrel.Class<ThreadManager>().Methods("AddEvent");
        vantrel.Class<NetworkManager>()
            .Methods("OnInit", "Unload", "CallMethod", "AddEvent", "Connect", "Disconnect", "testForLua", "Send")
            .Members(ReadWrite, "inst");
        vantrel.Class<MultiNetworkManager>()
            .Methods("OnInit", "Unload", "CallMethod", "AddEvent", "Connect", "Connectlist", "Disconnect", "testForLua", "Send", "login")
            .Members(ReadWrite, "inst");
        vantrel.Class<ResourceManager>()
            .Methods("Initialize", "ShowResourceView", "IsShowResourceView", "LoadAsset", "LoadAssetAsync", "UnloadAsset", "LoadBundle",
                "LoadBundleAsync", "UnloadBundle", "LoadDataAsync", "FileExists", "GetFileSize", "LoadData", "LoadText", "LoadResource",
                "LoadSprite", "LoadSpriteSynch", "LoadMaterialAsync", "LoadMaterialSynch", "LoadPrefabAsync", "LoadPrefabSynch",
                "PrepareEffect", "LoadTexture", "LoadTexture2D", "LoadFromCacheDirect")
            .Members(Read, "mono");
        vantrel.Class<ListBehaviour>().Methods("AddCallBackFunc").Members(ReadWrite, "luafunc");
        vantrel.Class<LoadSpriteHelper>().Constructors().Methods("GetSprite", "InitSpriteHelper");
        DeclareLuaUtil(vantrel);
        DeclarePlatformSdk(vantrel);
    }

    // Callback types scripts may pass functions for.
    private static void DeclareCallbacks(LuaModuleBuilder root)
    {
        root.Delegate<EventHandlerVarParam>();
        DeclareDragCallbacks(root);
        root.Delegate<Action>("Action");
        root.Delegate<Action<NotiData>>("Action_NotiData");
        root.Delegate<Action<VersionManager.Message>>("Action_VersionManager_Message");
        root.Delegate<Action<bool>>("Action_bool");
        root.Delegate<Action<int>>("Action_int");
        root.Delegate<Action<object>>("Action_object");
        root.Delegate<Action<EngineObject>>("Action_EngineObject");
        root.Delegate<Action<AssetBundle>>("Action_AssetBundle");
    }
}
