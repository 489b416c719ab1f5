using System.Numerics;

namespace Game.Content.Track;

/// <summary>
/// The small data a circuit is built from: the control points of its closed centre line
/// (x, z in metres, in driving order) and its cross-section. The start line sits on the
/// first straight, which runs along world +Z because cars are spawned facing +Z.
/// </summary>
public sealed record TrackLayout
{
    public required IReadOnlyList<Vector2> ControlPoints { get; init; }
    /// <summary>Distance along the lap of the start line.</summary>
    public float StartDistance { get; init; }
    public float RoadWidth { get; init; } = 13f;
    public float KerbWidth { get; init; } = 1.4f;
    /// <summary>Grass between the road edge and the barrier, where the corner leaves room for it.</summary>
    public float RunOff { get; init; } = 22f;
    /// <summary>Curvature (1/m) from which a corner gets kerbs.</summary>
    public float KerbCurvature { get; init; } = 1f / 260f;

    /// <summary>Lap distances where the pit lane leaves and rejoins the track, on its left side.</summary>
    public float PitEntry { get; init; }
    public float PitExit { get; init; }

    public float HalfWidth => RoadWidth / 2;

    /// <summary>
    /// The home circuit, about 3.3 km clockwise: a 760 m main straight with the pit lane on
    /// its left, a medium right-hander, a fast left kink, a tight hairpin at the east end, a
    /// long back straight, a sweeping right and a slow left-right complex onto the straight.
    /// </summary>
    public static TrackLayout Home { get; } = new()
    {
        ControlPoints =
        [
            new(0, -360), new(0, -120), new(0, 120), new(0, 360),     // main straight, north
            new(12, 450), new(70, 505), new(170, 520),                // turn 1, medium right
            new(280, 520), new(350, 560), new(430, 580),              // fast left kink
            new(560, 575), new(640, 545), new(668, 490),              // into the hairpin
            new(640, 440), new(580, 440), new(520, 455),              // hairpin exit, west
            new(450, 430), new(415, 370), new(410, 260),              // left onto the back straight
            new(410, 100), new(388, 45), new(386, 5), new(408, -45),  // chicane on the back straight
            new(410, -160),
            new(390, -290), new(320, -380), new(220, -420),           // long sweeping right
            new(120, -440), new(45, -440), new(8, -410),              // slow right onto the straight
        ],
        StartDistance = 420f,
        PitEntry = 50f,
        PitExit = 690f,
    };
}
