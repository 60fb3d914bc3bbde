using BenchmarkDotNet.Attributes;
using Raylib = Raylib_cs.Raylib;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using EngineColor = Vantrel.Engine.Mathematics.Color;
using EngineRect = Vantrel.Engine.Mathematics.Rect;
using EngineVector2 = Vantrel.Engine.Mathematics.Vector2;
using SceneT = Vantrel.Engine.Scene.Scene;
using Texture2D = Vantrel.Engine.Rendering.Texture2D;

namespace Vantrel.Bench;

/// <summary>
/// One frame of 10,000 animated 16 x 16 sprites in a 1280 x 720 window (run under Xvfb), each sprite on its own
/// phase of an 8-frame sheet, against a bare Raylib-cs loop that draws the same sprites with DrawTexturePro and
/// picks each one's frame on the CPU. Ours in two ways: sprite renderers whose sprites a behaviour swaps every
/// frame (the same CPU work as the bare loop), and unit-body quads whose frame the shader picks from the scene
/// clock (per-renderer property blocks). Frames per second = 1000 / mean ms. The cases run in the benchmark's own
/// process, one after the other, each opening and closing the one window a process may hold.
/// </summary>
[InProcess]
public class RenderingSpriteBench
{
    private const int Count = 10_000;
    private const int Width = 1280;
    private const int Height = 720;
    private const int Cell = 16;
    private const int Frames = 8;
    private const float FrameRate = 10f;

    private FrameLoop? _loop;
    private Texture2D? _sheet;
    private Raylib_cs.Texture2D _bareSheet;
    private Vector2Int[] _positions = [];
    private float[] _phases = [];
    private double _bareTime;

    private readonly record struct Vector2Int(int x, int y);

    /// <summary>Moves each sprite renderer to its frame of the sheet, like a flip-book player does.</summary>
    public sealed class FlipBook : Behaviour
    {
        public SpriteRenderer[] renderers = [];
        public float[] phases = [];
        public Sprite[] frames = [];

        protected override void Update()
        {
            float t = Time.time;
            for (int i = 0; i < renderers.Length; i++)
                renderers[i].sprite = frames[(int)((t + phases[i]) * FrameRate) % Frames];
        }
    }

    private void Layout()
    {
        var random = new Random(7);
        _positions = new Vector2Int[Count];
        _phases = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            _positions[i] = new Vector2Int(random.Next(0, Width - Cell), random.Next(0, Height - Cell));
            _phases[i] = (float)random.NextDouble() * 2f;
        }
    }

    private static EngineColor FrameColor(int f) => EngineColor.HSVToRGB(f / (float)Frames, 0.8f, 1f);

    /// <summary>A 4 x 2 sheet of 16-pixel cells, rows bottom first in memory (frame 0 top-left).</summary>
    private static Texture2D MakeSheet()
    {
        var t = new Texture2D(4 * Cell, 2 * Cell, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, name = "sheet" };
        for (int y = 0; y < 2 * Cell; y++)
            for (int x = 0; x < 4 * Cell; x++)
            {
                int f = (1 - y / Cell) * 4 + x / Cell;
                bool edge = x % Cell == 0 || y % Cell == 0;
                t.SetPixel(x, y, edge ? new EngineColor(0, 0, 0, 0) : FrameColor(f));
            }
        t.Apply(false);
        return t;
    }

    private (SceneT scene, FrameLoop loop) OpenEngine()
    {
        Layout();
        Application.targetFrameRate = 0; // unpaced: the frame takes what it takes
        var window = new RaylibWindow(Width, Height, "sprite bench");
        var scene = new SceneT("bench");
        var loop = new FrameLoop(scene, new SteppedClock(1.0 / 60), window, new RaylibRenderer { showFrameRate = false });
        Application.targetFrameRate = 0;
        var cam = new SceneObject("camera", scene);
        cam.transform.position = new Vector3(Width / 2f, Height / 2f, -10);
        var c = cam.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = Height / 2f;
        c.clearFlags = CameraClearFlags.SolidColor;
        _sheet = MakeSheet();
        return (scene, loop);
    }

    [GlobalSetup(Target = nameof(EngineSpriteRenderers))]
    public void SetupSpriteRenderers()
    {
        var (scene, loop) = OpenEngine();
        var frames = new Sprite[Frames];
        for (int f = 0; f < Frames; f++)
            frames[f] = Sprite.Create(_sheet!, new EngineRect((f % 4) * Cell, (1 - f / 4) * Cell, Cell, Cell), EngineVector2.zero, 1f)!;
        var book = new SceneObject("flipbook", scene).AddComponent<FlipBook>();
        book.frames = frames;
        book.phases = _phases;
        book.renderers = new SpriteRenderer[Count];
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("s", scene);
            o.transform.position = new Vector3(_positions[i].x, _positions[i].y, 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = frames[0];
            book.renderers[i] = sr;
        }
        _loop = loop;
        for (int i = 0; i < 5; i++) _loop.RunFrame();
    }

    [GlobalSetup(Target = nameof(EngineUnitBodies))]
    public void SetupUnitBodies()
    {
        var (scene, loop) = OpenEngine();
        // The host declares the unit-body shader; asking its component for it makes sure it has.
        var mat = new Material(Vantrel.Animation.BaseAnimation.bodyShader) { mainTexture = _sheet };
        mat.SetFloat("_Columns", 4);
        mat.SetFloat("_Rows", 2);
        mat.SetFloat("_FrameRate", FrameRate);
        var quad = new Mesh();
        quad.vertices = [new(0, 0, 0), new(0, Cell, 0), new(Cell, Cell, 0), new(Cell, 0, 0)];
        quad.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        quad.triangles = [0, 1, 2, 0, 2, 3];
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("u", scene);
            o.transform.position = new Vector3(_positions[i].x, _positions[i].y, 0);
            o.AddComponent<MeshFilter>().sharedMesh = quad;
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = mat;
            block.SetFloat("_AnimStart", 0);
            block.SetFloat("_AnimEnd", Frames);
            block.SetFloat("_AnimOff", _phases[i]);
            r.SetPropertyBlock(block);
        }
        _loop = loop;
        for (int i = 0; i < 5; i++) _loop.RunFrame();
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        Layout();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "sprite bench (bare)");
        Raylib.SetTargetFPS(0);
        var image = Raylib.GenImageColor(4 * Cell, 2 * Cell, new Raylib_cs.Color(0, 0, 0, 0));
        for (int y = 0; y < 2 * Cell; y++)
            for (int x = 0; x < 4 * Cell; x++)
            {
                // Image rows run top first here: frame 0 is the top-left cell.
                int f = (y / Cell) * 4 + x / Cell;
                bool edge = x % Cell == 0 || (2 * Cell - 1 - y) % Cell == 0;
                Color32 c = FrameColor(f);
                Raylib.ImageDrawPixel(ref image, x, y, edge ? new Raylib_cs.Color(0, 0, 0, 0) : new Raylib_cs.Color(c.r, c.g, c.b, c.a));
            }
        _bareSheet = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        for (int i = 0; i < 5; i++) BareRaylib();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_loop != null)
        {
            _loop.Shutdown();
            _loop = null;
        }
        else if (Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(_bareSheet);
            Raylib.CloseWindow();
        }
    }

    [Benchmark(Baseline = true, Description = "bare Raylib-cs: 10,000 DrawTexturePro, frames picked on the CPU")]
    public void BareRaylib()
    {
        _bareTime += 1.0 / 60;
        float t = (float)_bareTime;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(49, 77, 121, 255));
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (int i = 0; i < Count; i++)
        {
            int f = (int)((t + _phases[i]) * FrameRate) % Frames;
            var src = new Raylib_cs.Rectangle((f % 4) * Cell, (f / 4) * Cell, Cell, Cell);
            // Bottom-left positions, as the engine's, turned into raylib's top-left ones.
            var dst = new Raylib_cs.Rectangle(_positions[i].x, Height - _positions[i].y - Cell, Cell, Cell);
            Raylib.DrawTexturePro(_bareSheet, src, dst, System.Numerics.Vector2.Zero, 0f, white);
        }
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "ours: 10,000 sprite renderers, sprites swapped by a behaviour")]
    public void EngineSpriteRenderers() => _loop!.RunFrame();

    [Benchmark(Description = "ours: 10,000 unit-body quads, frames picked by the shader")]
    public void EngineUnitBodies() => _loop!.RunFrame();
}
