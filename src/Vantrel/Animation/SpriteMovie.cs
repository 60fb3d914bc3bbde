using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Animation;

/// <summary>
/// A flip-book on the sprite renderer of the same object, at a fixed frame rate: looping, or one-shot that hides
/// (and optionally destroys) its object when it runs past the last frame. At most one frame advance per rendered
/// frame, so a slow frame slows the clip rather than skipping pictures.
/// </summary>
public class SpriteMovie : Behaviour
{
    public float FPS = 15f;

    /// <summary>1 / <see cref="FPS"/>, taken when the component starts.</summary>
    public float animTimeInterval;

    public SpriteRenderer? SpriteRenderer;

    public Sprite?[]? SpriteFrames;

    public int frameIndex;

    /// <summary>Number of frames, taken from <see cref="SpriteFrames"/> when the component starts.</summary>
    public int animLength;

    public float animTimer;

    public bool IsFloop = true;
    public bool IsPlaying;
    public bool IsAutoPlay = true;

    /// <summary>Destroy the object when a one-shot clip ends.</summary>
    public bool IsAutoRemove;

    protected override void Awake()
    {
        IsPlaying = IsAutoPlay;
        SpriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        animTimeInterval = 1f / FPS;
        animLength = SpriteFrames?.Length ?? 0;
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        animTimer += Time.deltaTime;
        if (!(animTimer > animTimeInterval)) return;
        animTimer -= animTimeInterval;
        frameIndex++;
        if (IsFloop)
        {
            // A clip without frames has nothing to show.
            if (animLength <= 0)
            {
                frameIndex = 0;
                return;
            }
            frameIndex %= animLength;
            Show(frameIndex);
        }
        else if (frameIndex >= animLength)
        {
            IsPlaying = false;
            sceneObject.SetActive(false);
            if (IsAutoRemove) Destroy(sceneObject);
        }
        else
        {
            Show(frameIndex);
        }
    }

    public void Play()
    {
        IsPlaying = true;
        sceneObject.SetActive(true);
    }

    public void Replay()
    {
        animTimer = 0f;
        frameIndex = 0;
        IsPlaying = true;
        sceneObject.SetActive(true);
    }

    public void Stop() => IsPlaying = false;

    private void Show(int index)
    {
        // Scripts may hand over a shorter array after the start; its missing frames show nothing new.
        var frames = SpriteFrames;
        if (SpriteRenderer != null && frames != null && index < frames.Length) SpriteRenderer.sprite = frames[index];
    }
}
