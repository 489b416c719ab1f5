namespace Game.Race;

/// <summary>Drive templates shared by the race and its tools.</summary>
public static class CarTemplates
{
    /// <summary>A balanced car: about 240 km/h, strong brakes, grippy with a little slide.</summary>
    public static CarTemplate Default { get; } = new() { Name = "Car" };
}
