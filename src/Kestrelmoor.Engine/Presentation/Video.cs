using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// A clip of frames the game draws itself: its length, frame rate and picture size, and a painter that
/// draws the picture at a time into a texture. An optional sound cue is its audio track 0.
/// </summary>
public sealed class VideoClip(string name, float length, int width, int height, Action<Texture, float> paint, float frameRate = 24f, string? audioCue = null)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public int width { get; } = width;
    public int height { get; } = height;
    public float frameRate { get; } = frameRate;
    public string? audioCue { get; } = audioCue;

    public void Paint(Texture texture, float time) => paint(texture, time);
}

/// <summary>What a cutscene needs of a video player.</summary>
public interface IVideoPlayer
{
    VideoClip? clip { get; }
    float time { get; }
    bool isPlaying { get; }
    void Play();
    void Pause();

    /// <summary>Volume (0..1) of an audio track of the clip.</summary>
    void SetDirectAudioVolume(int track, float volume);

    /// <summary>Raised once when the clip reaches its end.</summary>
    Signal<IVideoPlayer> loopPointReached { get; }
}

/// <summary>
/// Plays a <see cref="VideoClip"/>: advances on the game clock, repaints the picture whenever the clip's
/// frame changes (into <see cref="texture"/>, shown by a full-screen image), plays its audio track, and
/// stops at its end.
/// </summary>
public sealed class FrameVideoPlayer : Component, IVideoPlayer
{
    private VideoClip? current;
    private int paintedFrame = -1;
    private bool ended;

    public VideoClip? clip
    {
        get => current;
        set
        {
            current = value;
            time = 0f;
            paintedFrame = -1;
            ended = false;
            texture = value == null ? null : new Texture(value.name, value.width, value.height) { pointFilter = false };
            if (target != null && texture != null)
                target.sprite = new Sprite(value!.name, texture, 0, 0, value.width, value.height);
            Repaint();
        }
    }

    /// <summary>The image that shows the picture; its sprite is set when a clip is.</summary>
    public UiImage? target;

    public bool playOnAwake = true;

    public Texture? texture { get; private set; }

    public float time { get; private set; }

    public bool isPlaying { get; private set; }

    public Signal<IVideoPlayer> loopPointReached { get; } = new();

    private float audioVolume = 1f;

    protected internal override void Start()
    {
        if (playOnAwake && !isPlaying && time == 0f && !ended)
            Play();
    }

    public void Play()
    {
        if (current == null || isPlaying)
            return;
        isPlaying = true;
        if (current.audioCue != null)
        {
            Audio.Play(current.audioCue);
            Audio.SetVolume(current.audioCue, audioVolume);
        }
    }

    public void Pause()
    {
        if (!isPlaying)
            return;
        isPlaying = false;
        if (current?.audioCue != null)
            Audio.Stop(current.audioCue);
    }

    public void SetDirectAudioVolume(int track, float volume)
    {
        if (track != 0)
            return;
        audioVolume = Math.Clamp(volume, 0f, 1f);
        if (current?.audioCue != null)
            Audio.SetVolume(current.audioCue, audioVolume);
    }

    protected internal override void Update()
    {
        if (!isPlaying || current == null)
            return;
        time = Math.Min(current.length, time + Time.deltaTime);
        Repaint();
        if (time >= current.length && !ended)
        {
            ended = true;
            Pause();
            loopPointReached.Raise(this);
        }
    }

    private void Repaint()
    {
        if (current == null || texture == null)
            return;
        int frame = (int)(time * current.frameRate);
        if (frame == paintedFrame)
            return;
        paintedFrame = frame;
        current.Paint(texture, frame / current.frameRate);
        texture.Apply();
    }
}
