/*
 * Steps an index through a sprite list on a timer and puts the matching sprite on the Image that
 * Awake finds. Update does the stepping while IsPlaying is set; the playback methods only change
 * the flag, direction and index it reads, and Show does the drawing. A run that ends without
 * looping leaves the index just outside the list: at FrameCount going forwards, at -1 in reverse.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Plays a list of sprites on its object's image, forwards or backwards, once or looping.</summary>
public class UIMovie : Behaviour
{
    public Image? ImageSource;
    public List<Sprite?> SpriteFrames = new();
    public float FPS = 15f;
    public int mCurFrame;
    public float mDelta;
    public bool IsPlaying;
    public bool Foward = true;
    public bool IsAutoPlay;
    public bool IsLoop;

    /// <summary>Called when a run forwards reaches its end without looping.</summary>
    public Action? action;

    public int FrameCount => SpriteFrames?.Count ?? 0;

    protected override void Awake() => ImageSource = GetComponent<Image>();

    /// <summary>
    /// Without IsAutoPlay, a Play call made before Start is cancelled here.
    /// </summary>
    protected override void Start()
    {
        if (IsAutoPlay) Play();
        else IsPlaying = false;
    }

    protected override void Update()
    {
        if (!IsPlaying || FrameCount == 0) return;
        mDelta += Time.deltaTime;
        // At 15 FPS a step waits for more than about 0.067 s. An update advances one frame at
        // most, and time left over is dropped.
        if (!(mDelta > 1f / FPS)) return;
        mCurFrame += Foward ? 1 : -1;
        mDelta = 0f;
        if (mCurFrame >= 0 && mCurFrame < FrameCount)
        {
            Show(mCurFrame);
        }
        else if (mCurFrame >= FrameCount)
        {
            if (IsLoop)
            {
                mCurFrame = 0;
                Show(0);
            }
            else
            {
                IsPlaying = false;
                // IsPlaying is cleared first, so a callback that calls Rewind keeps the new run
                // going.
                action?.Invoke();
            }
        }
        else if (IsLoop)
        {
            mCurFrame = FrameCount - 1;
            Show(mCurFrame);
        }
        else
        {
            IsPlaying = false;
        }
    }

    public void Play()
    {
        Foward = true;
        IsPlaying = true;
    }

    public void PlayReverse()
    {
        // After a finished forward run the index equals FrameCount, so the first reverse step
        // shows the last frame.
        Foward = false;
        IsPlaying = true;
    }

    public void Pause() => IsPlaying = false;

    public void Resume() => IsPlaying = true;

    public void Stop()
    {
        mCurFrame = 0;
        Show(0);
        IsPlaying = false;
    }

    public void Rewind()
    {
        mCurFrame = 0;
        Show(0);
        Play();
    }

    /// <summary>Shows frame <paramref name="idx"/> and makes it the current one; a frame that is not there is ignored.</summary>
    public void SetSprite(int idx)
    {
        if (idx < 0 || idx >= FrameCount) return;
        mCurFrame = idx;
        Show(idx);
    }

    private void Show(int i)
    {
        if (i < 0 || i >= FrameCount || ImageSource is not { destroyed: false } image) return;
        image.sprite = SpriteFrames[i];
        image.SetNativeSize();
    }
}
