using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>The TTF files of the UI font: a regular face and, when there is one, a bold face.</summary>
public sealed record FontFiles(string Regular, string? Bold);

/// <summary>
/// Finds a TTF font with Polish letters: one shipped beside the program, else DejaVu Sans through
/// fontconfig or at its usual paths, else any TrueType font fontconfig says covers Polish.
/// </summary>
public static class FontFinder
{
    public const string MissingFontMessage =
        "No TrueType font with Polish letters was found (DejaVu Sans is preferred). " +
        "Install one, e.g. 'sudo apt-get install fonts-dejavu-core' on Debian/Ubuntu " +
        "('fonts-dejavu' on Fedora/Arch), or put DejaVuSans.ttf into the program's fonts/ folder.";

    static readonly string[] WellKnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>The font to use, or null when the machine has none that fits.</summary>
    public static FontFiles? Find()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");
        if (File.Exists(shipped)) return new FontFiles(shipped, BoldBeside(shipped));

        var matched = FontConfig("match", "-f", "%{file}", "DejaVu Sans");
        if (IsTrueType(matched) && Path.GetFileName(matched!).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase))
        {
            var bold = FontConfig("match", "-f", "%{file}", "DejaVu Sans:bold");
            return new FontFiles(matched!, IsTrueType(bold) && bold != matched ? bold : BoldBeside(matched!));
        }

        foreach (var path in WellKnownRegular)
            if (File.Exists(path)) return new FontFiles(path, BoldBeside(path));

        return AnyPolishFont();
    }

    static FontFiles? AnyPolishFont()
    {
        var listing = FontConfig("list", ":lang=pl:fontformat=TrueType", "-f", "%{file}|%{style}\n");
        if (listing is null) return null;
        var fonts = listing.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('|'))
            .Where(p => p.Length == 2 && IsTrueType(p[0]))
            .Select(p => (file: p[0], style: p[1]))
            .OrderBy(f => f.file.Contains("Mono", StringComparison.OrdinalIgnoreCase) ? 1 : 0)
            .ThenBy(f => f.file.Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f.file, StringComparer.Ordinal)
            .ToList();
        var regular = fonts.FirstOrDefault(f => f.style.Contains("Regular") || f.style.Contains("Book"));
        if (regular.file is null) return null;
        return new FontFiles(regular.file, BoldBeside(regular.file));
    }

    /// <summary>The bold face next to a regular one ("X.ttf" → "X-Bold.ttf", "Regular" → "Bold").</summary>
    static string? BoldBeside(string regular)
    {
        var dir = Path.GetDirectoryName(regular) ?? "";
        var name = Path.GetFileNameWithoutExtension(regular);
        string[] candidates = name.Contains("Regular")
            ? [name.Replace("Regular", "Bold")]
            : [name + "-Bold", name + "bd", name + "b"];
        foreach (var c in candidates)
        {
            var path = Path.Combine(dir, c + Path.GetExtension(regular));
            if (File.Exists(path)) return path;
        }
        return null;
    }

    static bool IsTrueType(string? path) =>
        !string.IsNullOrEmpty(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path);

    /// <summary>Runs fc-match or fc-list with arguments (no shell); null when fontconfig is absent or fails.</summary>
    static string? FontConfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-" + tool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 ? output.Result.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
    }
}
