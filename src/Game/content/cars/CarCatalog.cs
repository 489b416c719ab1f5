/*
 * Holds the fixed tables of car looks that the model builder, the labels and the paint choice
 * read. Each entry is a CarLook record, and wheel positions, exhausts, lights, camera and collider
 * box are computed from its Shape on demand, so changing a proportion here moves all of them. The
 * tables are filled once, when the class is initialised, in the order they are written:
 * LockedGrey, then Players, then Opponents, each of which may use only what stands above it.
 * Opponents are copies of player entries that replace the key and palette but share the same Shape
 * and Texts objects.
 */
using Engine;

namespace Game.Content.Cars;

/// <summary>
/// The cars of the game. <see cref="Players"/> is in car-selection order (the index used
/// everywhere): the seventh (index 6) is the partner's special edition with its own colour
/// and a dark grey, the ninth (index 8) is the hidden "super car" whose data are unknown
/// ("?"), so it cannot be started. <see cref="Opponents"/> are the computer drivers' cars;
/// their colour lists are what an opponent's paint is drawn from.
/// </summary>
public static class CarCatalog
{
    /// <summary>The dark grey that car selection shows for locked colours.</summary>
    public static readonly Color LockedGrey = new(0.2f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Ends in a slash because each player entry appends its own Key text to form its address, so a
    /// renamed key needs both strings changed. Opponents keep the address of the car they copy,
    /// since their Texts are shared. Being a constant, it does not depend on initialisation order.
    /// </summary>
    const string Site = "https://example.com/auta/";

    /// <summary>
    /// Runs while the static tables are being built, so an exception from a badly written colour
    /// would surface as a TypeInitializationException at the first use of the class, and again at
    /// each later use, not just for the car concerned.
    /// </summary>
    static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Position is identity here: Opponents picks its base cars by index (0, 1, 2, 4 and 7), so
    /// inserting or moving an entry silently gives rivals another body. Each entry lists four
    /// colours, and unavailable choices are filled with LockedGrey to keep that count. Entry 0 of
    /// Colors also matters alone, because CarDressing.For paints with it when the template has no
    /// paint. LockedGrey must stay declared above this property, or the entries would copy its
    /// default value.
    /// </summary>
    public static IReadOnlyList<CarLook> Players { get; } =
    [
        new()
        {
            // Sizes left out fall back to CarShape's defaults. Here the wheelbase is 2.6 and the
            // overhang share 0.5, so 4.45 - 2.6 = 1.85 m is split evenly and the ends lie at
            // -2.225 and +2.225. The track becomes 1.88 - 0.26 + 0.06 = 1.68 m, putting wheel
            // centres 0.84 m either side. Texts takes nine strings by position, so two swapped
            // values still compile and merely show under the wrong label; the eighth is what
            // CarLook.Name returns.
            Key = "strzala-gt",
            Shape = new CarShape { Style = CarStyle.Coupe, Length = 4.45f, Width = 1.88f, BodyHeight = 0.86f, NoseHeight = 0.64f, TailHeight = 0.86f, RoofHeight = 1.27f, CabinRear = 0.28f, CabinFront = 0.63f, Spoiler = true, WheelRadius = 0.34f },
            Colors = [Hex("#C8102E"), Hex("#F2F2F2"), Hex("#1B1B1F"), Hex("#F5B800")],
            Texts = new("4.6", "270", "340", "1390", "TYLNY", "3.0", "6-BIEGOWA", "STRZAŁA GT", Site + "strzala-gt"),
        },
        new()
        {
            Key = "miejski-r",
            Shape = new CarShape { Style = CarStyle.Hatchback, Length = 3.95f, Width = 1.78f, BodyHeight = 0.95f, NoseHeight = 0.78f, TailHeight = 0.98f, RoofHeight = 1.45f, CabinRear = 0.05f, CabinFront = 0.62f, WheelBase = 2.5f, WheelRadius = 0.31f, FrontOverhangShare = 0.6f, Spoiler = true },
            Colors = [Hex("#2E86DE"), Hex("#F7F1E3"), Hex("#E15F41"), Hex("#2D3436")],
            Texts = new("6.9", "225", "230", "1190", "PRZEDNI", "2.0", "6-BIEGOWA", "MIEJSKI R", Site + "miejski-r"),
        },
        new()
        {
            Key = "bizon-v8",
            Shape = new CarShape { Style = CarStyle.Muscle, Length = 4.8f, Width = 1.95f, BodyHeight = 1.0f, NoseHeight = 0.86f, TailHeight = 0.95f, RoofHeight = 1.36f, CabinRear = 0.25f, CabinFront = 0.56f, WheelBase = 2.8f, WheelRadius = 0.36f, WheelWidth = 0.3f, Scoop = true },
            Colors = [Hex("#F39C12"), Hex("#111111"), Hex("#0A3D62"), Hex("#B71540")],
            Texts = new("4.9", "255", "460", "1680", "TYLNY", "6.2", "AUTOMAT 8", "BIZON V8", Site + "bizon-v8"),
        },
        new()
        {
            Key = "tur-4x4",
            Shape = new CarShape { Style = CarStyle.Pickup, Length = 5.2f, Width = 1.98f, BodyHeight = 1.12f, NoseHeight = 1.02f, TailHeight = 1.12f, RoofHeight = 1.82f, GroundClearance = 0.3f, CabinRear = 0.38f, CabinFront = 0.7f, WheelBase = 3.1f, WheelRadius = 0.42f, WheelWidth = 0.32f, Track = 1.7f, FrontOverhangShare = 0.45f },
            Colors = [Hex("#27AE60"), Hex("#ECF0F1"), Hex("#7F8C8D"), Hex("#8E44AD")],
            Texts = new("7.8", "190", "310", "2150", "4X4", "3.5", "AUTOMAT 6", "TUR 4X4", Site + "tur-4x4"),
        },
        new()
        {
            Key = "sokol-wrc",
            Shape = new CarShape { Style = CarStyle.Rally, Length = 4.1f, Width = 1.85f, BodyHeight = 0.98f, NoseHeight = 0.8f, TailHeight = 1.0f, RoofHeight = 1.45f, GroundClearance = 0.22f, CabinRear = 0.08f, CabinFront = 0.62f, WheelBase = 2.55f, WheelRadius = 0.34f, BigWing = true, Scoop = true },
            Colors = [Hex("#1E3799"), Hex("#F8EFBA"), Hex("#EB2F06"), Hex("#079992")],
            Texts = new("4.1", "230", "380", "1250", "4X4", "1.6", "SEKWENCYJNA 6", "SOKÓŁ WRC", Site + "sokol-wrc"),
        },
        new()
        {
            Key = "wiatr-spider",
            Shape = new CarShape { Style = CarStyle.Roadster, Length = 4.0f, Width = 1.76f, BodyHeight = 0.82f, NoseHeight = 0.62f, TailHeight = 0.84f, RoofHeight = 0f, CabinRear = 0.3f, CabinFront = 0.58f, WheelBase = 2.35f, WheelRadius = 0.32f },
            Colors = [Hex("#E84393"), Hex("#FDCB6E"), Hex("#00CEC9"), Hex("#FFFFFF")],
            Texts = new("5.8", "235", "250", "1080", "TYLNY", "2.0", "6-BIEGOWA", "WIATR SPIDER", Site + "wiatr-spider"),
        },
        new()
        {
            Key = "bolid-partnera",
            Shape = new CarShape { Style = CarStyle.OpenWheel, Length = 4.6f, Width = 0.9f, BodyHeight = 0.6f, NoseHeight = 0.3f, TailHeight = 0.65f, GroundClearance = 0.08f, RoofHeight = 0f, CabinRear = 0.35f, CabinFront = 0.55f, WheelBase = 3.0f, Track = 1.62f, WheelRadius = 0.33f, WheelWidth = 0.34f, FrontOverhangShare = 0.55f },
            Colors = [Hex("#F6B93B"), LockedGrey, LockedGrey, LockedGrey],
            Texts = new("2.9", "320", "620", "720", "TYLNY", "1.6", "SEKWENCYJNA 8", "BOLID PARTNERA", Site + "bolid-partnera"),
        },
        new()
        {
            Key = "mamut",
            Shape = new CarShape { Style = CarStyle.Suv, Length = 4.75f, Width = 1.96f, BodyHeight = 1.12f, NoseHeight = 1.0f, TailHeight = 1.1f, RoofHeight = 1.78f, GroundClearance = 0.26f, CabinRear = 0.05f, CabinFront = 0.64f, WheelBase = 2.85f, WheelRadius = 0.4f, WheelWidth = 0.3f },
            Colors = [Hex("#576574"), Hex("#FFFFFF"), Hex("#6D214F"), Hex("#182C61")],
            Texts = new("6.4", "210", "330", "2050", "4X4", "3.0", "AUTOMAT 8", "MAMUT", Site + "mamut"),
        },
        new()
        {
            Key = "widmo-x",
            Shape = new CarShape { Style = CarStyle.Hyper, Length = 4.6f, Width = 2.0f, BodyHeight = 0.78f, NoseHeight = 0.45f, TailHeight = 0.88f, RoofHeight = 1.12f, GroundClearance = 0.1f, CabinRear = 0.34f, CabinFront = 0.66f, WheelBase = 2.7f, WheelRadius = 0.35f, WheelWidth = 0.32f, BigWing = true, FrontOverhangShare = 0.55f },
            Colors = [LockedGrey, LockedGrey, LockedGrey, LockedGrey],
            Texts = new("?", "?", "?", "?", "?", "?", "?", "?", Site + "widmo-x"),
        },
    ];

    /// <summary>Cars the computer drives; each has its own palette to paint opponents from.</summary>
    public static IReadOnlyList<CarLook> Opponents { get; } =
    [
        Players[0] with { Key = "rywal-strzala", Colors = [Hex("#6C5CE7"), Hex("#00B894"), Hex("#FD79A8"), Hex("#FFEAA7"), Hex("#0984E3"), Hex("#D63031")] },
        Players[1] with { Key = "rywal-miejski", Colors = [Hex("#E17055"), Hex("#74B9FF"), Hex("#55EFC4"), Hex("#FAB1A0"), Hex("#A29BFE"), Hex("#DFE6E9")] },
        Players[2] with { Key = "rywal-bizon", Colors = [Hex("#30336B"), Hex("#E1B12C"), Hex("#C23616"), Hex("#273C75"), Hex("#44BD32"), Hex("#F5F6FA")] },
        Players[4] with { Key = "rywal-sokol", Colors = [Hex("#8C7AE6"), Hex("#E84118"), Hex("#FBC531"), Hex("#00A8FF"), Hex("#4CD137"), Hex("#353B48")] },
        Players[7] with { Key = "rywal-mamut", Colors = [Hex("#B33771"), Hex("#3B3B98"), Hex("#58B19F"), Hex("#F9CA24"), Hex("#FC427B"), Hex("#CAD3C8")] },
    ];
}
