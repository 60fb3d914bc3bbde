using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Renders the renderers of the layers in <see cref="cullingMask"/> into its <see cref="rect"/> of the screen (or of
/// <see cref="targetTexture"/>), after the cameras of lower <see cref="depth"/>. It looks along its transform's +Z.
/// Screen positions are pixels from the bottom-left corner; viewport positions run 0..1 over the camera's rect;
/// the z of both is the distance in front of the camera in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private Rect _rect = new(0, 0, 1, 1);
    private float? _aspect;
    private Matrix4x4? _projection;
    internal long registrySequence;

    public bool orthographic { get; set; }

    /// <summary>Half the height of the view, in world units (orthographic cameras).</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value;
    }

    /// <summary>The vertical field of view in degrees (perspective cameras).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = Math.Clamp(value, 0.00001f, 179f);
    }

    public float nearClipPlane
    {
        get => _near;
        set => _near = value;
    }

    public float farClipPlane
    {
        get => _far;
        set => _far = value;
    }

    /// <summary>Cameras render in rising depth; later ones draw over earlier ones.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>Bit i set: renderers on layer i are drawn.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The part of the target drawn into, normalised (0..1, origin bottom left).</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            float x0 = Math.Clamp(value.x, 0f, 1f), y0 = Math.Clamp(value.y, 0f, 1f);
            float x1 = Math.Clamp(value.xMax, 0f, 1f), y1 = Math.Clamp(value.yMax, 0f, 1f);
            _rect = Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    /// <summary>The part of the target drawn into, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = targetSize;
            return new Rect(MathF.Round(_rect.x * w), MathF.Round(_rect.y * h), MathF.Round(_rect.width * w), MathF.Round(_rect.height * h));
        }
        set
        {
            var (w, h) = targetSize;
            rect = w > 0 && h > 0 ? new Rect(value.x / w, value.y / h, value.width / w, value.height / h) : new Rect(0, 0, 1, 1);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Null: the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Width over height; follows the pixel rect until set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>View space to GL clip space; computed from the camera's settings until set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? ComputeProjection(aspect);
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to view space in the GL convention (the camera looks down -Z), so projectionMatrix × this is world to clip.</summary>
    public Matrix4x4 worldToCameraMatrix => Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * cameraToWorldLeftHanded.inverse;

    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    public DepthTextureMode depthTextureMode { get; set; }

    public bool useOcclusionCulling { get; set; } = true;

    public bool allowHDR { get; set; }

    public bool allowMSAA { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            if (Scene.Scene.current is not { } scene) return null;
            Camera? best = null;
            foreach (var c in RenderRegistry.Of(scene).cameras)
                if (c.CompareTag("MainCamera") && (best == null || c.registrySequence < best.registrySequence)) best = c;
            return best;
        }
    }

    /// <summary>The enabled cameras of the current scene.</summary>
    public static Camera[] allCameras => Scene.Scene.current is { } s ? RenderRegistry.Of(s).cameras.ToArray() : [];

    public static int allCamerasCount => Scene.Scene.current is { } s ? RenderRegistry.Of(s).cameras.Count : 0;

    /// <summary>The camera rendering right now, or null.</summary>
    public static Camera? current
    {
        get => RenderState.current.camera;
        internal set => RenderState.current.camera = value;
    }

    public static event Action<Camera>? onPreRender
    {
        add => RenderState.current.onPreRender += value;
        remove => RenderState.current.onPreRender -= value;
    }

    public static event Action<Camera>? onPostRender
    {
        add => RenderState.current.onPostRender += value;
        remove => RenderState.current.onPostRender -= value;
    }

    internal static void RaisePreRender(Camera c) => RenderState.current.onPreRender?.Invoke(c);

    internal static void RaisePostRender(Camera c) => RenderState.current.onPostRender?.Invoke(c);

    /// <summary>Renders the camera now into its target, on the run's graphics device.</summary>
    public void Render()
    {
        if (!IsAttached || destroyed) return;
        ScenePass.RenderCamera(this, sceneObject.scene);
        GpuDevice.RestoreDrawState();
    }

    // ---- conversions ----

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var clip = ClipOf(position, out float w);
        float dist = Vector3.Dot(position - transform.position, transform.forward);
        return w == 0f ? new Vector3(0.5f, 0.5f, dist) : new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, dist);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.x + position.x * r.width, r.y + position.y * r.height, position.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0 ? (position.x - r.x) / r.width : 0f, r.height != 0 ? (position.y - r.y) / r.height : 0f, position.z);
    }

    /// <summary>The world point at the viewport position, position.z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Unproject(position.x * 2f - 1f, position.y * 2f - 1f, out var near, out var far);
        var eye = transform.position;
        var fwd = transform.forward;
        float dn = Vector3.Dot(near - eye, fwd), df = Vector3.Dot(far - eye, fwd);
        if (MathF.Abs(df - dn) < 1e-12f) return near;
        float t = (position.z - dn) / (df - dn);
        return near + (far - near) * t;
    }

    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>A ray from the near plane through the viewport position.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        Unproject(position.x * 2f - 1f, position.y * 2f - 1f, out var near, out var far);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    // ---- for the renderer ----

    internal Matrix4x4 cameraToWorldLeftHanded => Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one);

    internal Matrix4x4 ComputeProjection(float aspectRatio)
    {
        if (orthographic)
        {
            float h = _orthographicSize, w = h * aspectRatio;
            return Matrix4x4.Ortho(-w, w, -h, h, _near, _far);
        }
        return Matrix4x4.Perspective(_fieldOfView, aspectRatio, _near, _far);
    }

    /// <summary>Pixel size of what the camera draws into: its texture, or the screen.</summary>
    internal (int width, int height) targetSize => targetTexture is { } t ? (t.width, t.height) : (Screen.width, Screen.height);

    private Vector4 ClipOf(Vector3 p, out float w)
    {
        var m = projectionMatrix * worldToCameraMatrix;
        var c = new Vector4(
            m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03,
            m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13,
            m.m20 * p.x + m.m21 * p.y + m.m22 * p.z + m.m23,
            m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33);
        w = c.w;
        return c;
    }

    private void Unproject(float ndcX, float ndcY, out Vector3 near, out Vector3 far)
    {
        var inv = (projectionMatrix * worldToCameraMatrix).inverse;
        near = inv.MultiplyPoint(new Vector3(ndcX, ndcY, -1f));
        far = inv.MultiplyPoint(new Vector3(ndcX, ndcY, 1f));
    }

    protected override void OnEnable() => RenderRegistry.Of(sceneObject.scene).Add(this);

    protected override void OnDisable() => RenderRegistry.Of(sceneObject.scene).Remove(this);
}
