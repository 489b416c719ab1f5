/*
 * Supplies the TLS certificate that Kestrel serves and the fingerprint by which the game
 * recognises it. LoadOrCreate reuses the stored file, so the fingerprint survives restarts; it
 * changes only when a new certificate has to be made.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Server.Hosting;

/// <summary>Keeps the self-signed certificate of a local install in the data folder, made once and reused.</summary>
public static class CertificateStore
{
    public const string FileName = "server-cert.pfx";

    public static X509Certificate2 LoadOrCreate(string dataDir, TimeProvider clock)
    {
        var path = Path.Combine(dataDir, FileName);
        var now = clock.GetUtcNow();
        if (File.Exists(path))
        {
            var existing = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            // NotAfter is in local time, hence the conversion. A certificate with 30 days or less
            // left is replaced now, because its expiry is only looked at when it is loaded.
            if (existing.NotAfter.ToUniversalTime() > now.UtcDateTime.AddDays(30))
                return existing;
            existing.Dispose();
        }

        var created = Create(now);
        // Written whole under a unique name in the same folder and then renamed, so a crash midway
        // leaves no half-written certificate at the final path.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        WriteOwnerOnly(temp, created.Export(X509ContentType.Pkcs12));
        File.Move(temp, path, overwrite: true);
        return created;
    }

    public static string Fingerprint(X509Certificate2 cert) => cert.GetCertHashString(HashAlgorithmName.SHA256);

    private static X509Certificate2 Create(DateTimeOffset now)
    {
        // ECDSA keys are made in a millisecond, which keeps first start and tests quick.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, critical: true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // Starting a day back lets a client whose clock runs slightly behind accept a certificate
        // made just now.
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
        // The reloaded copy holds its own private key, so it stays usable after key and cert are
        // disposed here.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pkcs12), null);
    }

    internal static void WriteOwnerOnly(string path, byte[] bytes)
    {
        // The Unix mode applies only to a file being created; CreateNew fails on an existing one
        // instead of keeping its old permissions.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        // The bytes must reach the disk before the caller renames the file over the previous
        // certificate.
        stream.Flush(flushToDisk: true);
    }
}
