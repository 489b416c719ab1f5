using System.Numerics;

namespace Engine;

/// <summary>One point of a skid trail, in world space.</summary>
public readonly record struct TrailPoint(Vector3 Position, Vector3 Normal, float Width, float Intensity, float Time, bool StartsSegment);

/// <summary>
/// A ribbon laid on the ground from points the game feeds (a tyre's contact, say), drawn
/// slightly above the surface in one draw. Points fade out with age and are removed after
/// <see cref="lifetime"/>; at most <see cref="maxPoints"/> are kept, the oldest dropped first.
/// <see cref="EndSegment"/> lifts the pen: the next point starts a new strip. Points are in
/// world space, so the trail stays put whatever its object does.
/// </summary>
public sealed class SkidTrail : Component
{
    /// <summary>Two vertices a point: this keeps one trail within one 16-bit indexed draw.</summary>
    public const int MaxPointLimit = 32000;

    TrailPoint[] ring = new TrailPoint[256];
    int oldest, count;
    bool penUp = true;
    Vector3 boundsMin, boundsMax;

    /// <summary>Bumped whenever a point comes or goes, so a drawing host rebuilds the ribbon only then.</summary>
    internal int Version { get; private set; }

    /// <summary>Points kept; changing it keeps the newest that fit.</summary>
    public int maxPoints
    {
        get => ring.Length;
        set
        {
            int size = Math.Clamp(value, 2, MaxPointLimit);
            if (size == ring.Length) return;
            var kept = new TrailPoint[size];
            int keep = Math.Min(count, size);
            for (int i = 0; i < keep; i++) kept[i] = GetPoint(count - keep + i);
            ring = kept;
            oldest = 0;
            count = keep;
            Version++;
        }
    }

    /// <summary>Seconds of game time a point stays.</summary>
    public float lifetime { get; set; } = 20f;
    /// <summary>The last seconds of a point's life over which it fades to nothing.</summary>
    public float fadeDuration { get; set; } = 8f;
    /// <summary>A point closer than this to the last one of its strip is skipped.</summary>
    public float minDistance { get; set; } = 0.1f;
    /// <summary>Height above the surface, along its normal, so the ribbon never fights with it.</summary>
    public float lift { get; set; } = 0.02f;
    /// <summary>Colour of the mark; its alpha is scaled by each point's intensity and fade.</summary>
    public Color color { get; set; } = new(0.05f, 0.05f, 0.05f, 0.8f);

    public int pointCount => count;
    /// <summary>True after <see cref="EndSegment"/> (or before the first point) until a point is added.</summary>
    public bool isPenUp => penUp;

    /// <summary>Point <paramref name="i"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int i)
    {
        if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(i));
        var p = ring[(oldest + i) % ring.Length];
        // The oldest point left after older ones were dropped has nothing to join to.
        return i == 0 && !p.StartsSegment ? p with { StartsSegment = true } : p;
    }

    /// <summary>Adds a point; false when it was too close to the last one to be worth keeping.</summary>
    public bool AddPoint(Vector3 position, Vector3 normal, float width, float intensity)
    {
        if (!penUp && count > 0 && Vector3.DistanceSquared(GetPoint(count - 1).Position, position) < minDistance * minDistance)
            return false;
        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
        var p = new TrailPoint(position, normal, MathF.Max(0, width), Math.Clamp(intensity, 0, 1), Runtime.Clock.GameTime, penUp);
        penUp = false;
        Version++;
        var reach = new Vector3(p.Width + lift);
        (boundsMin, boundsMax) = count == 0 ? (position - reach, position + reach) : (Vector3.Min(boundsMin, position - reach), Vector3.Max(boundsMax, position + reach));
        if (count == ring.Length)
        {
            ring[oldest] = p;
            oldest = (oldest + 1) % ring.Length;
        }
        else ring[(oldest + count++) % ring.Length] = p;
        return true;
    }

    /// <summary>Lifts the pen: the next point begins a new strip.</summary>
    public void EndSegment() => penUp = true;

    public void Clear()
    {
        count = 0;
        oldest = 0;
        penUp = true;
        Version++;
    }

    /// <summary>A box around every point kept (it may still hold ones already dropped).</summary>
    public (Vector3 min, Vector3 max) Bounds => (boundsMin, boundsMax);

    /// <summary>How strongly point <paramref name="i"/> shows now: the colour's alpha × intensity × fade.</summary>
    public float AlphaAt(int i)
    {
        var p = GetPoint(i);
        return color.a * p.Intensity * Fade(Runtime.Clock.GameTime - p.Time);
    }

    /// <summary>Share of its strength a point of this age still shows; the drawing host does the same sum per vertex.</summary>
    public float Fade(float age)
    {
        if (age >= lifetime) return 0;
        float left = lifetime - age;
        return fadeDuration <= 0 || left >= fadeDuration ? 1 : left / fadeDuration;
    }

    protected override void OnFrame()
    {
        float now = Runtime.Clock.GameTime;
        while (count > 0 && now - ring[oldest].Time >= lifetime)
        {
            oldest = (oldest + 1) % ring.Length;
            count--;
            Version++;
        }
    }
}
