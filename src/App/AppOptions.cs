/*
 * Turns the command line into one immutable record, which Program.cs reads to choose between
 * printing the settings, a headless run and the windowed game. Parse starts from the defaults and
 * swaps in a changed copy for each option it knows; the first argument it cannot accept ends it
 * with an error text and no options. Combinations are not checked here, so the order of the tests
 * in Program.cs decides which mode wins.
 */
using System.Globalization;

namespace App;

/// <summary>The game's command line.</summary>
public sealed record AppOptions
{
    public string? DataDir { get; init; }
    /// <summary>
    /// Null makes Program.cs start the embedded backend once the first frame is shown; a value
    /// points the game there instead, with no certificate pinned.
    /// </summary>
    public string? ServerUrl { get; init; }
    public string? ScreenshotPath { get; init; }
    public float ScreenshotAfter { get; init; } = 3f;
    public bool PrintSettings { get; init; }
    /// <summary>Opens a training race at once (--race, or its older name --drive).</summary>
    public bool Race { get; init; }
    /// <summary>
    /// Program.cs tests PrintSettings, then this, then HeadlessRace, and returns from the first one
    /// set, before a window is made.
    /// </summary>
    public bool HeadlessDrive { get; init; }
    public bool HeadlessRace { get; init; }
    public bool FrameStats { get; init; }
    public bool StartupStats { get; init; }
    /// <summary>Game seconds after which the game exits by itself (benchmarks); null runs until closed.</summary>
    public float? QuitAfter { get; init; }
    /// <summary>With --race: laps of the race (--laps N) and the autopilot at the wheel (--autopilot).</summary>
    public int? RaceLaps { get; init; }
    /// <summary>
    /// Takes effect only with Race, and is not passed on in RunnerArgs.
    /// </summary>
    public bool Autopilot { get; init; }
    /// <summary>No frame-rate cap and no waiting for the display's refresh: frames as fast as they are drawn.</summary>
    public bool Uncapped { get; init; }
    /// <summary>Options handed on to a headless runner as they were given.</summary>
    public string[] RunnerArgs { get; init; } = [];

    public const string Usage = """
        Użycie: App [opcje]
          --data-dir DIR               folder danych gry (domyślnie folder danych użytkownika)
          --server URL                 adres działającego serwera zamiast wbudowanego (https)
          --screenshot FILE --after S  zapisz zrzut okna po S sekundach czasu gry i zakończ
          --print-settings             wypisz ustawienia z folderu danych jako JSON i zakończ
          --race                       od razu rozpocznij wyścig treningowy (--drive to samo)
          --race --laps N [--autopilot] wyścig na N okrążeń; z --autopilot autem gracza kieruje autopilot
          --frame-stats                przy wyjściu wypisz liczbę klatek, medianę i 99. percentyl czasu klatki
          --startup-stats              przy wyjściu wypisz czas do pierwszej klatki, do menu po intro i szczyt pamięci
          --quit-after S               zakończ po S sekundach czasu gry
          --uncapped                   bez limitu 60 klatek na sekundę i bez czekania na odświeżenie ekranu
          --headless-drive --seconds S [--seed N]
                                       jazda autopilota bez okna; wypisuje podsumowanie JSON
          --headless-race [--laps N] [--seed S] [--car K] [--no-pit-stop]
                                       wyścig bez okna, autopilot prowadzi auto gracza; wypisuje podsumowanie JSON
        """;

    /// <summary>Parses the arguments; null with an error text when they are not understood.</summary>
    public static (AppOptions? options, string? error) Parse(string[] args)
    {
        var o = new AppOptions();
        var runner = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            // Kept apart from args[i] because Next moves i: the runner list and the error text
            // still need the option's name after its value is taken.
            string a = args[i];
            // Steps i onto the value, so the loop's own i++ then goes past it; at the end of args
            // it gives null and leaves i alone.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--data-dir":
                    if (Next() is not { } dir) return (null, "--data-dir wymaga ścieżki");
                    o = o with { DataDir = dir };
                    break;
                case "--server":
                    if (Next() is not { } url || !Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps)
                        return (null, "--server wymaga adresu https://");
                    // Trailing slashes go, so an address gives the same ServerUrl with or without
                    // one.
                    o = o with { ServerUrl = url.TrimEnd('/') };
                    break;
                case "--screenshot":
                    if (Next() is not { } shot) return (null, "--screenshot wymaga ścieżki pliku");
                    o = o with { ScreenshotPath = shot };
                    break;
                case "--after":
                    // The invariant culture lets 0.5 parse even where the system's decimal sign is
                    // a comma. A missing value arrives as null, which TryParse refuses, so it
                    // shares the error of a negative number.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var after) || after < 0)
                        return (null, "--after wymaga liczby sekund");
                    o = o with { ScreenshotAfter = after };
                    break;
                case "--print-settings": o = o with { PrintSettings = true }; break;
                case "--race" or "--drive": o = o with { Race = true }; break;
                case "--frame-stats": o = o with { FrameStats = true }; break;
                case "--startup-stats": o = o with { StartupStats = true }; break;
                case "--quit-after":
                    // Zero is allowed: Program.cs tests game time with >=, so 0 asks to quit at
                    // the first frame shown.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var quit) || quit < 0)
                        return (null, "--quit-after wymaga liczby sekund");
                    o = o with { QuitAfter = quit };
                    break;
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--uncapped": o = o with { Uncapped = true }; break;
                case "--headless-drive": o = o with { HeadlessDrive = true }; break;
                case "--headless-race": o = o with { HeadlessRace = true }; break;
                case "--no-pit-stop": runner.Add(a); break;
                // Only the presence of a value is checked; name and value go on as text, in the
                // order given, for the runner to interpret.
                case "--seconds" or "--seed" or "--laps" or "--opponents" or "--car":
                    if (Next() is not { } value) return (null, $"{a} wymaga wartości");
                    runner.Add(a);
                    runner.Add(value);
                    break;
                default:
                    return (null, $"nieznana opcja: {a}");
            }
        }
        // The windowed race needs the lap count too, so it is read back from the runner's list:
        // --laps 3 gives RaceLaps 3 and still leaves both strings in RunnerArgs. NumberStyles.None
        // takes bare digits, so 0, -1 or +3 raise no error here but leave RaceLaps null, and
        // Program.cs then uses RaceScene.Laps.
        int lapsAt = runner.IndexOf("--laps");
        if (lapsAt >= 0 && int.TryParse(runner[lapsAt + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int laps) && laps > 0)
            o = o with { RaceLaps = laps };
        return (o with { RunnerArgs = runner.ToArray() }, null);
    }
}
