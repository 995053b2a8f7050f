using System.Numerics;
using DuelField.Engine.Rendering;
using DuelField.Engine.Scenes;

namespace DuelField.Engine.Animation;

/// <summary>What a clip track animates on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,
    LocalScale,

    /// <summary>Alpha of every sprite, UI text and 3D text under the target (x of the key value).</summary>
    Alpha,

    /// <summary>Active flag of the target (x ≥ 0.5 = active).</summary>
    Active,
}

public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>One animated property of one object below the clip player (path relative to it; "" = itself).</summary>
public sealed class ClipTrack(string path, TrackProperty property, params Keyframe[] keys)
{
    public string Path { get; } = path;
    public TrackProperty Property { get; } = property;
    public Keyframe[] Keys { get; } = keys;

    public Vector3 Evaluate(float time)
    {
        if (Keys.Length == 0)
        {
            return Vector3.Zero;
        }
        if (time <= Keys[0].Time)
        {
            return Keys[0].Value;
        }
        for (var i = 1; i < Keys.Length; i++)
        {
            if (time <= Keys[i].Time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                var span = b.Time - a.Time;
                var t = span <= 0 ? 1f : (time - a.Time) / span;
                // Smoothstep between keys reads as an ease-in-out tween.
                t = t * t * (3f - 2f * t);
                return Vector3.Lerp(a.Value, b.Value, t);
            }
        }
        return Keys[^1].Value;
    }
}

/// <summary>A named clip: tracks over a duration in seconds.</summary>
public sealed class Clip(string name, float length, params ClipTrack[] tracks)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public ClipTrack[] Tracks { get; } = tracks;
    public bool Loop { get; init; }
}

/// <summary>Playback state of one clip on a player: speed and time (seconds), as <c>setAnimation</c> sets them.</summary>
public sealed class ClipState(Clip clip)
{
    public Clip Clip { get; } = clip;
    public float Speed { get; set; } = 1f;
    public float Time { get; set; }
}

/// <summary>
/// Plays named clips (UI tweens of position, scale and alpha) on the objects below it. One clip plays at a time;
/// it advances by scaled time × speed in the frame tick and holds its last frame at the end.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, ClipState> _states = new(StringComparer.Ordinal);
    private readonly List<Component> _scratch = new();

    public ClipState? Current { get; private set; }
    public bool IsPlaying { get; private set; }

    public void AddClip(Clip clip) => _states[clip.Name] = new ClipState(clip);

    public bool HasClip(string name) => _states.ContainsKey(name);

    /// <summary>The state of a clip by name; throws a clear error for an unknown name.</summary>
    public ClipState this[string name] =>
        _states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"Clip player '{SceneObject.Name}' has no clip '{name}'.");

    /// <summary>Plays a clip from its state's current time and speed, applying its first frame at once.</summary>
    public void Play(string name)
    {
        Current = this[name];
        IsPlaying = true;
        Apply(Current);
    }

    public void Stop() => IsPlaying = false;

    protected internal override void Update()
    {
        if (!IsPlaying || Current == null)
        {
            return;
        }
        Current.Time += Host.Clock.DeltaTime * Current.Speed;
        if (Current.Clip.Loop && Current.Clip.Length > 0)
        {
            Current.Time %= Current.Clip.Length;
        }
        else if (Current.Time >= Current.Clip.Length)
        {
            Current.Time = Current.Clip.Length;
            IsPlaying = false;
        }
        Apply(Current);
    }

    private void Apply(ClipState state)
    {
        foreach (var track in state.Clip.Tracks)
        {
            var target = track.Path.Length == 0 ? SceneObject : SceneObject.Find(track.Path);
            if (target == null)
            {
                continue;
            }
            var v = track.Evaluate(state.Time);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                    target.Transform.LocalPosition = v;
                    break;
                case TrackProperty.LocalScale:
                    target.Transform.LocalScale = v;
                    break;
                case TrackProperty.Active:
                    target.SetActive(v.X >= 0.5f);
                    break;
                case TrackProperty.Alpha:
                    SetAlpha(target, Math.Clamp(v.X, 0f, 1f));
                    break;
            }
        }
    }

    private void SetAlpha(SceneObject target, float alpha)
    {
        _scratch.Clear();
        target.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            switch (c)
            {
                case SpriteRenderer s:
                    s.Color = s.Color.WithAlpha(alpha);
                    break;
                case UiText t:
                    t.Color = t.Color.WithAlpha(alpha);
                    break;
                case TextMesh m:
                    m.Color = m.Color.WithAlpha(alpha);
                    break;
            }
        }
    }
}
