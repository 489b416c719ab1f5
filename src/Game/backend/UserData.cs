namespace Game.Backend;

/// <summary>The logged-in user's profile, energy and season places.</summary>
public sealed class UserData
{
    public string? nick;
    public string? email;
    public string? timeLeaderboardPlace;
    public string? raceLeaderboardPlace;
    public string? unknownLeaderboardPlace;
    /// <summary>Best season time in the form the time ranking sends it.</summary>
    public string? best_time;
    public int energy_faucet;
    public int energy_buy;
    /// <summary>Free plus bought energy: the number shown to the player.</summary>
    public int energy_sum;
}
