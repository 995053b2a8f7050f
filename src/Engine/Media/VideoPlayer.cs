using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Media;

/// <summary>
/// Prepares and plays a <see cref="VideoClip"/> on its object's mesh: the picture goes into <see cref="Texture"/>,
/// which becomes the main texture of the object's <see cref="MeshRenderer"/> material.
/// <see cref="Prepare"/> decodes on a worker thread; <see cref="PrepareCompleted"/> is raised on the main thread in a
/// later frame tick of this player (headless runs complete in the next frame, so replays stay exact). Playback runs
/// in real (unscaled) seconds and loops when <see cref="IsLooping"/>.
/// </summary>
public sealed class VideoPlayer : Component
{
    private Task<byte[][]>? _pending;
    private VideoClip? _pendingClip;
    private byte[][]? _frames;
    private int _shownFrame = -1;

    /// <summary>The clip to prepare next; changing it does not stop the clip being shown.</summary>
    public VideoClip? Clip { get; set; }

    public bool IsLooping { get; set; } = true;
    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPreparing => _pending != null;

    /// <summary>Seconds into the clip being played.</summary>
    public double Time { get; private set; }

    /// <summary>The picture, sized like the prepared clip; null before the first preparation completes.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>The clip the picture belongs to (the last one prepared).</summary>
    public VideoClip? PreparedClip { get; private set; }

    /// <summary>Raised on the main thread when a preparation has completed.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised on the main thread when a preparation failed (the clip's frames could not be made).</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Starts preparing <see cref="Clip"/>; nothing is shown until it completes. A newer call replaces an older one.</summary>
    public void Prepare()
    {
        if (Clip == null)
        {
            throw new InvalidOperationException($"Video player on '{SceneObject.Name}' has no clip to prepare.");
        }
        _pendingClip = Clip;
        _pending = Clip.DecodeAsync();
    }

    /// <summary>Plays the prepared clip from its start (prepares first when nothing is prepared).</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            if (!IsPreparing && Clip != null)
            {
                Prepare();
            }
            _playWhenPrepared = true;
            return;
        }
        IsPlaying = true;
        Time = 0;
        _shownFrame = -1;
        ShowFrame();
    }

    private bool _playWhenPrepared;

    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        Time = 0;
    }

    protected internal override void Update()
    {
        if (_pending != null)
        {
            if (!_pending.IsCompleted && Host.IsHeadless)
            {
                // Headless runs replay exactly: the picture is ready in the frame after Prepare.
                ((IAsyncResult)_pending).AsyncWaitHandle.WaitOne();
            }
            if (_pending.IsCompleted)
            {
                Complete();
            }
        }
        if (!IsPlaying || _frames == null || PreparedClip == null)
        {
            return;
        }
        Time += Host.Clock.UnscaledDeltaTime;
        if (Time >= PreparedClip.Length)
        {
            if (IsLooping)
            {
                Time %= PreparedClip.Length;
            }
            else
            {
                Time = PreparedClip.Length;
                IsPlaying = false;
            }
        }
        ShowFrame();
    }

    private void Complete()
    {
        var task = _pending!;
        var clip = _pendingClip!;
        _pending = null;
        _pendingClip = null;
        if (task.IsFaulted || task.IsCanceled)
        {
            var why = task.Exception?.GetBaseException().Message ?? "cancelled";
            Host.Log.Error($"video: clip '{clip.Name}' could not be prepared: {why}");
            ErrorReceived?.Invoke(this, why);
            return;
        }
        _frames = task.Result;
        PreparedClip = clip;
        if (Texture == null || Texture.Width != clip.Width || Texture.Height != clip.Height)
        {
            Texture = new Texture($"video {SceneObject.Name}", clip.Width, clip.Height, new byte[clip.Width * clip.Height * 4]);
        }
        AttachToRenderer();
        IsPrepared = true;
        IsPlaying = false;
        Time = 0;
        _shownFrame = -1;
        ShowFrame();
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void AttachToRenderer()
    {
        var renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null)
        {
            return;
        }
        renderer.SharedMaterial ??= new Material($"video {SceneObject.Name}") { Unlit = true };
        renderer.SharedMaterial.MainTexture = Texture;
    }

    private void ShowFrame()
    {
        if (_frames == null || PreparedClip == null || Texture == null)
        {
            return;
        }
        var index = Math.Clamp((int)(Time * PreparedClip.FramesPerSecond), 0, PreparedClip.FrameCount - 1);
        if (index == _shownFrame)
        {
            return;
        }
        _shownFrame = index;
        _frames[index].AsSpan().CopyTo(Texture.Pixels);
        Texture.MarkChanged();
    }
}
