using Engine;

namespace Game.Backend;

/// <summary>
/// Where the backend is and how the game proves itself to it, with the game's defaults in one
/// place. The embedded server uses the same defaults; the app replaces <see cref="Current"/>
/// at start when it knows the real address and certificate.
/// </summary>
public sealed class BackendSettings
{
    public const string DefaultREQ = "https://127.0.0.1:45710";
    /// <summary>Shared with the server; mixed into every result token, never shown.</summary>
    public const string DefaultSigningText = "Tr4ck&S3z";

    static BackendSettings() => Runtime.StaticResets.Add(() =>
    {
        Current = new BackendSettings();
        Starting = null;
    });

    /// <summary>The settings in force.</summary>
    public static BackendSettings Current { get; set; } = new();

    /// <summary>
    /// The service the game starts in its own process, while it is starting (it ends whether the
    /// start worked or not): its address is not known until then, so requests wait for it.
    /// </summary>
    public static Task? Starting { get; set; }

    /// <summary>True while the game's own service is still starting.</summary>
    public static bool IsStarting => Starting is { IsCompleted: false };

    readonly string req = DefaultREQ;
    readonly string signingText = DefaultSigningText;
    readonly string? pin;

    /// <summary>Base address of the API without a trailing "/"; must be an absolute https address.</summary>
    public string REQ
    {
        get => req;
        init => req = CheckedBaseAddress(value);
    }

    /// <summary>The 9-character ASCII text that starts every signing input.</summary>
    public string SigningText
    {
        get => signingText;
        init
        {
            if (value is null || value.Length != 9 || value.Any(c => c > 127))
                throw new ArgumentException("The signing text must be 9 ASCII characters.", nameof(SigningText));
            signingText = value;
        }
    }

    /// <summary>SHA-256 fingerprint of the embedded server's certificate; null trusts only normally valid certificates.</summary>
    public string? PinnedCertificateSha256
    {
        get => pin;
        init => pin = WebService.NormalizeFingerprint(value);
    }


    /// <summary>The address the connectivity watches request.</summary>
    public string ConnectivityProbeAddress => REQ + "/current_season";

    /// <summary>Makes a web service trust the pinned certificate (a service keeps a pin it already has when none is set here).</summary>
    public void ApplyTo(WebService web)
    {
        if (pin is not null) web.PinnedCertificateSha256 = pin;
    }

    /// <summary>The same settings with another base address.</summary>
    public BackendSettings WithREQ(string value) =>
        new() { REQ = value, SigningText = SigningText, PinnedCertificateSha256 = PinnedCertificateSha256 };

    /// <summary>Trims a trailing "/" and refuses anything but an absolute https address.</summary>
    public static string CheckedBaseAddress(string? value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new ArgumentException($"The backend address must be an absolute https address without query, got \"{value}\".", nameof(REQ));
        return value!.TrimEnd('/');
    }
}
