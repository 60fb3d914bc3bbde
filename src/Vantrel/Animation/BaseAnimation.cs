using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Animation;

/// <summary>
/// Frame animation of a unit's body sheets, picked on the GPU: this component only writes the clip's frame range,
/// a time offset and a play rate into the property blocks of the body renderers ("_AnimStart", "_AnimEnd",
/// "_AnimOff", "_Speed"); the shader shows frame _AnimStart + (scene time + _AnimOff) × _Speed × frame rate,
/// looping over the range. Holding a frame is moving "_AnimOff" back by each frame's time.
/// </summary>
public class BaseAnimation : Behaviour
{
    private const string AnimStart = "_AnimStart";
    private const string AnimEnd = "_AnimEnd";
    private const string AnimOff = "_AnimOff";
    private const string Speed = "_Speed";
    private const string TintColor = "_TintColor";

    /// <summary>The shader of the body renderers, in every run's library.</summary>
    internal static Shader bodyShader => Shader.Find(BodyShaderName)!;

    private const string BodyShaderName = "Vantrel/UnitBody";

    // The body shader belongs to this component: the host declares it once, when it loads, for every run's library.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "Every run's shader library must hold it before a script asks for it.")]
    internal static void DeclareBodyShader() => Shader.RegisterBuiltIn(BodyShaderSource);

    private const string BodyShaderSource = """
        // Frame animation of a sprite sheet, the frame chosen here from the scene clock.
        // The sheet is the whole texture cut into _Columns x _Rows cells; frames are numbered row by row from the top-left
        // cell, 0 first. A clip plays frames _AnimStart up to (not including) _AnimEnd, looping, at _FrameRate frames per
        // second times _Speed; the clip's clock is the scene time plus _AnimOff, so _AnimOff = -(scene time) shows the
        // first frame and moving _AnimOff back by each frame's time holds the picture. An empty range shows _AnimStart.
        // The quad's texture coordinates (0..1) span one cell.
        #shader Vantrel/UnitBody
        #queue Transparent
        #blend alpha
        #cull off
        #zwrite off
        #property texture _MainTex white
        #property color _Color 1 1 1 1
        #property float _Columns 1
        #property float _Rows 1
        #property float _FrameRate 15
        #property float _AnimStart 0 @instance0.x
        #property float _AnimEnd 0 @instance0.y
        #property float _AnimOff 0 @instance0.z
        #property float _Speed 1 @instance0.w
        #property color _TintColor 1 1 1 1 @instance1
        #vertex
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            float first = floor(_AnimStart + 0.5);
            float count = floor(_AnimEnd + 0.5) - first;
            float elapsed = (_Time.y + _AnimOff) * _Speed * _FrameRate;
            // The small lift keeps a time exactly on a frame boundary from rounding back into the frame before.
            float step = count >= 1.0 ? mod(floor(elapsed + 0.0001), count) : 0.0;
            float frame = max(first + step, 0.0);
            float cols = max(floor(_Columns + 0.5), 1.0);
            float rows = max(floor(_Rows + 0.5), 1.0);
            float col = mod(frame, cols);
            float row = mod(floor(frame / cols), rows);
            vec2 cellUv = vec2((col + vertexTexCoord.x) / cols, 1.0 - (row + 1.0 - vertexTexCoord.y) / rows);
            uv = cellUv * _MainTex_ST.xy + _MainTex_ST.zw;
            tint = vertexColor * _Color * _TintColor;
            gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0));
        }
        #fragment
        in vec2 uv;
        in vec4 tint;
        out vec4 fragColor;
        void main()
        {
            fragColor = texture(_MainTex, uv) * tint;
        }
        """;

    /// <summary>A named clip for the scripts' own bookkeeping.</summary>
    public sealed class FrameData
    {
        public float start;
        public float end;
        public bool loop;

        public FrameData(float start, float end, bool loop)
        {
            this.start = start;
            this.end = end;
            this.loop = loop;
        }
    }

    /// <summary>The body renderers, model then shadow for each body part.</summary>
    public List<Renderer> renders = new();

    /// <summary>First frame of the clip that starts by itself.</summary>
    public float startFloat;

    /// <summary>End frame of that clip; above 0 it starts when the component is created.</summary>
    public float endFloat;

    /// <summary>Number of body parts (model and shadow pairs).</summary>
    public int num = 1;

    /// <summary>Minus the scene time at the last start of a clip.</summary>
    public float nowTime;

    /// <summary>Length of the last started clip.</summary>
    public float maxTime;

    public bool isStun;
    public bool isUnTimeScaled;

    /// <summary>Seconds since the last start, for the completion callback.</summary>
    public float countTime;

    public LuaFunction? callBackFunc;
    public float needTime;

    public Dictionary<string, FrameData> frames = new(StringComparer.Ordinal);

    // One block reused for every read-change-write: reading a renderer's block replaces its contents.
    private readonly MaterialPropertyBlock _block = new();

    protected override void Awake()
    {
        renders = new List<Renderer>();
        for (int i = 0; i < num; i++)
        {
            string suffix = i == 0 ? "" : "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AddRenderer("content/body/model" + suffix);
            AddRenderer("content/body/shadow" + suffix);
        }
        if (endFloat > 0) playAnimation(startFloat, endFloat, false);
    }

    private void AddRenderer(string path)
    {
        var ren = transform.Find(path)?.GetComponent<Renderer>();
        if (ren == null)
        {
            // A template without this body part: animate the parts it has.
            Log.Error($"BaseAnimation {name}: no renderer at {path}");
            return;
        }
        renders.Add(ren);
    }

    /// <summary>Starts frames [startNum, endNum] on every body renderer and arms the completion callback.</summary>
    public void playAnimation(float startNum, float endNum, bool isLoop, float need = 0f, LuaFunction? func = null)
    {
        // Looping is the shader's; isLoop is accepted for the scripts' sake.
        if (renders.Count == 0) return;
        foreach (var ren in renders) setPropertyByPlay(ren, startNum, endNum);
        countTime = 0f;
        needTime = need;
        SetCallback(func);
    }

    /// <summary>Tints the model renderers (not the shadows).</summary>
    public void setColor(Color c)
    {
        for (int i = 0; i < num; i++)
        {
            string suffix = i == 0 ? "" : "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var ren = transform.Find("content/body/model" + suffix)?.GetComponent<Renderer>();
            if (ren == null) continue;
            ren.GetPropertyBlock(_block);
            _block.SetColor(TintColor, c);
            ren.SetPropertyBlock(_block);
        }
    }

    /// <summary>Changes the play rate of every body renderer.</summary>
    public void setSpeed(float s)
    {
        foreach (var ren in renders) setPropertyBySpeed(ren, s);
    }

    public void frezz() => isStun = true;

    public void resume() => isStun = false;

    /// <summary>Restarts the clip clock and sets whether the clip runs on while the game clock is stopped.</summary>
    public void unTimeScaled(bool value)
    {
        float t = Time.time;
        foreach (var ren in renders)
        {
            ren.GetPropertyBlock(_block);
            _block.SetFloat(AnimOff, -t);
            ren.SetPropertyBlock(_block);
        }
        isUnTimeScaled = value;
    }

    public void setPropertyByPlay(Renderer ren, float startNum, float endNum)
    {
        nowTime = -Time.time;
        maxTime = endNum - startNum;
        ren.GetPropertyBlock(_block);
        _block.SetFloat(AnimStart, startNum);
        _block.SetFloat(AnimEnd, endNum);
        _block.SetFloat(AnimOff, nowTime);
        ren.SetPropertyBlock(_block);
    }

    /// <summary>
    /// The new rate takes over from the frame now shown: the shader's clock (t + off) × speed must read the same
    /// before and after, so off becomes (t + off) × old / s − t. The clip's length does not enter, so an empty
    /// range is as safe as any. At rate 0 every offset shows the same frame, so the offset is kept.
    /// </summary>
    public void setPropertyBySpeed(Renderer ren, float s)
    {
        ren.GetPropertyBlock(_block);
        float off = ReadFloat(ren, AnimOff, 0f);
        float old = ReadFloat(ren, Speed, 1f);
        float t = Time.time;
        if (s != 0f && float.IsFinite(s) && float.IsFinite(old))
        {
            float shifted = (t + off) * old / s - t;
            if (float.IsFinite(shifted)) off = shifted;
        }
        _block.SetFloat(AnimOff, off);
        _block.SetFloat(Speed, s);
        ren.SetPropertyBlock(_block);
    }

    /// <summary>Moves the clip clock back by the frame's time, so the frame holds.</summary>
    public void setPropertyByStun(Renderer ren) => ShiftOffset(ren, -Time.deltaTime);

    protected override void Update()
    {
        countTime += Time.deltaTime;
        if (callBackFunc != null && countTime >= needTime)
        {
            // Disarm before the call: a callback that chains the next playAnimation arms that one.
            var func = callBackFunc;
            callBackFunc = null;
            countTime = 0f;
            try
            {
                func.Call();
            }
            finally
            {
                if (!ReferenceEquals(callBackFunc, func)) func.Dispose();
            }
        }

        if (isStun)
        {
            foreach (var ren in renders) setPropertyByStun(ren);
        }
        else if (isUnTimeScaled && Time.timeScale == 0f)
        {
            float dt = Time.unscaledDeltaTime;
            foreach (var ren in renders) ShiftOffset(ren, dt);
        }
    }

    protected override void OnDestroy() => SetCallback(null);

    private void SetCallback(LuaFunction? func)
    {
        var old = callBackFunc;
        callBackFunc = func;
        if (old != null && !ReferenceEquals(old, func)) old.Dispose();
    }

    private void ShiftOffset(Renderer ren, float by)
    {
        if (renders.Count == 0 || by == 0f) return;
        ren.GetPropertyBlock(_block);
        _block.SetFloat(AnimOff, ReadFloat(ren, AnimOff, 0f) + by);
        ren.SetPropertyBlock(_block);
    }

    // A value not in the block yet is the material's (its default), as the shader would see it.
    private float ReadFloat(Renderer ren, string property, float fallback)
    {
        if (_block.HasFloat(property)) return _block.GetFloat(property);
        var mat = ren.sharedMaterial;
        return mat != null && mat.HasProperty(property) ? mat.GetFloat(property) : fallback;
    }
}
