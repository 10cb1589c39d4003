namespace Zorvane.Engine;

/// <summary>A call made when clip playback passes <see cref="Time"/>: a method of that name on the object's behaviours.</summary>
public sealed record AnimationEvent(float Time, string FunctionName)
{
    public string? StringParameter { get; init; }
    public float? FloatParameter { get; init; }
    public int? IntParameter { get; init; }
}

/// <summary>A named stretch of animation: a length and the events along it. Limb motion reads the animator's time and parameters.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name ?? string.Empty;
        Length = float.IsFinite(length) && length > 0f ? length : 1f;
        Loop = loop;
    }

    public string Name { get; }

    public float Length { get; }

    public bool Loop { get; set; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Adds an event (its time clamped into the clip); returns the clip for chaining.</summary>
    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var t = float.IsFinite(e.Time) ? Math.Clamp(e.Time, 0f, Length) : 0f;
        var fixedEvent = e with { Time = t };
        var i = _events.FindLastIndex(x => x.Time <= t) + 1;
        _events.Insert(i, fixedEvent);
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));
}
