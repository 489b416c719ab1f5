/*
 * Pins down the backend's small pure helpers: email and phone checks, SHA-1 digests, timestamp
 * parsing, settings validation and the text that JsonBody writes. The tests call them directly
 * with literal values and need neither server nor game host. Many rows come in pairs on either
 * side of a limit, so a changed rule shows up as one failing row.
 */
using Game.Backend;

namespace Game.Tests.Backend;

public sealed class UtilityTests
{
    /// <summary>
    /// Letters beyond ASCII may stand inside the local part but not end it: "zażółcik" passes and
    /// "zażółć" fails. The row with a trailing newline matters because $ in a .NET pattern also
    /// matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("jan.kowalski@example.com", true)]
    [InlineData("JAN@EXAMPLE.PL", true)]
    [InlineData("a_b-c+d@sub.example.co", true)]
    [InlineData("zażółcik@example.pl", true)]
    [InlineData("zażółć@example.pl", false)]
    [InlineData("\"quoted name\"@example.com", true)]
    [InlineData("user@[192.168.0.1]", true)]
    [InlineData("user.@example.com", false)]
    [InlineData("us..er@example.com", false)]
    [InlineData(".user@example.com", false)]
    [InlineData("user@example.c", false)]
    [InlineData("user@example", false)]
    [InlineData("userexample.com", false)]
    [InlineData("user@example.com\n", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email(string? email, bool valid) => Assert.Equal(valid, Utility.IsEmailValid(email));

    /// <summary>The pattern's own branches: quoted local parts, bracketed addresses, the look-behind tests and the final label's length.</summary>
    [Theory]
    [InlineData("\"a\\\"b\"@example.com", true)]          // a quoted local part may hold an escaped quote
    [InlineData("\"ab\\\"@example.com", false)]            // ...but its closing quote may not be escaped
    [InlineData("\"a b\"@example.com", true)]
    [InlineData("a!#$%&'*+/=?^`{}|~b@example.com", true)]
    [InlineData("a-@example.com", false)]                   // the local part ends with a letter or digit
    [InlineData("-a@example.com", false)]
    [InlineData("a.b.c@example.com", true)]
    [InlineData("user@[10.0.0.255]", true)]
    [InlineData("user@[10.0.0]", false)]
    [InlineData("user@[1000.0.0.1]", false)]
    [InlineData("user@sub-1.example.pl", true)]
    [InlineData("user@-sub.example.pl", false)]
    [InlineData("user@example.co-uk", true)]
    [InlineData("user@example.co-", false)]
    [InlineData("user@example.abcdefghijklmnopqrstuvwx", true)]   // a final label of 24 characters
    [InlineData("user@example.abcdefghijklmnopqrstuvwxy", false)] // ...and of 25
    [InlineData("user@example.ab", true)]
    [InlineData("USER@EXAMPLE.COM", true)]
    [InlineData("us er@example.com", false)]
    [InlineData("user@@example.com", false)]
    public void Email_pattern_behaviour(string email, bool valid)
    {
        // The pattern is run directly as well as through IsEmailValid, so a change that makes the
        // two disagree on any row fails here.
        var pattern = new System.Text.RegularExpressions.Regex(Utility.EmailPattern, System.Text.RegularExpressions.RegexOptions.IgnoreCase);
        Assert.Equal(valid, pattern.IsMatch(email));
        Assert.Equal(valid, Utility.IsEmailValid(email));
    }

    /// <summary>
    /// The rows fix the length, not the kind of character: nine letters pass, while eight digits
    /// and a twelve-character number with a prefix fail.
    /// </summary>
    [Theory]
    [InlineData("600100200", true)]
    [InlineData("abcdefghi", true)]
    [InlineData("+48600100200", false)]
    [InlineData("60010020", false)]
    [InlineData(null, false)]
    public void Phone(string? phone, bool valid) => Assert.Equal(valid, Utility.IsPhoneValid(phone));

    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    public void Sha1(string input, string digest) => Assert.Equal(digest, Utility.Sha1(input));

    [Fact]
    public void Sha1_hashes_characters_outside_ASCII_as_question_marks()
    {
        // The two inputs differ only in ł against a question mark, so equal digests show the
        // substitution. The pattern below expects forty lower-case hex digits, two for each of
        // SHA-1's twenty bytes.
        Assert.Equal(Utility.Sha1("Tr4ck&S3z?57"), Utility.Sha1("Tr4ck&S3zł57"));
        Assert.Matches("^[0-9a-f]{40}$", Utility.Sha1("zażółć gęślą jaźń"));
    }

    /// <summary>
    /// Digits are taken by position: year at 0, month at 5, day at 8, hour at 11, minute at 14 and
    /// second at 17. The separators between them may therefore vary, and text after the nineteenth
    /// character is ignored.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05 07:08:09", 2024, 3, 5, 7, 8, 9)]
    [InlineData("2024/03/05T07.08.09", 2024, 3, 5, 7, 8, 9)]
    [InlineData("1999-12-31 23:59:59 extra", 1999, 12, 31, 23, 59, 59)]
    public void ParseTime_reads_the_fixed_positions(string text, int y, int mo, int d, int h, int mi, int s)
    {
        var t = Data.ParseTime(text);
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), t);
        Assert.Equal(DateTimeKind.Unspecified, t.Kind);
    }

    /// <summary>
    /// In turn: too short, a letter among the digits, a day the calendar lacks, a sign where a
    /// digit belongs, and null. All must surface as FormatException, so a caller has a single type
    /// to catch.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05")]
    [InlineData("2024-0x-05 07:08:09")]
    [InlineData("2024-02-30 07:08:09")]
    [InlineData("2024-03-05 -1:08:09")]
    [InlineData(null)]
    public void ParseTime_refuses_what_is_no_timestamp(string? text) => Assert.Throws<FormatException>(() => Data.ParseTime(text));

    [Fact]
    public void Settings_defaults_and_https_only()
    {
        var defaults = new BackendSettings();
        Assert.Equal(("https://127.0.0.1:45710", "Tr4ck&S3z", "https://127.0.0.1:45710/current_season"), (defaults.REQ, defaults.SigningText, defaults.ConnectivityProbeAddress));
        Assert.Null(defaults.PinnedCertificateSha256);
        // The trailing slash is dropped, so a path such as /current_season can be appended without
        // doubling it.
        Assert.Equal("https://api.example.pl/v1", new BackendSettings { REQ = "https://api.example.pl/v1/" }.REQ);
        // Besides other schemes, an address with a query is refused, since a path appended after
        // the question mark would become part of the query.
        foreach (var bad in new[] { "http://api.example.pl", "ftp://x", "api.example.pl", "", "https://x/?a=1" })
            Assert.Throws<ArgumentException>(() => new BackendSettings { REQ = bad });
        Assert.Throws<ArgumentException>(() => new BackendSettings { SigningText = "short" });
        Assert.Throws<ArgumentException>(() => new BackendSettings { PinnedCertificateSha256 = "abc" });
    }

    [Fact]
    public void Body_layout_and_escapes()
    {
        var body = new JsonBody().Quoted("a", "q\"b\\c\n\u0001ł😀").Number("n", -5).Flag("f", true).Bare("id", "57").ToString();
        Assert.Equal("{\"a\" : \"q\\\"b\\\\c\\u000a\\u0001ł😀\",\"n\" : -5,\"f\" : true,\"id\" : 57}", body);
        Assert.Equal("q\"b\\c\n\u0001ł😀", System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("a").GetString());
        // Bare writes its value without quotes, so it must refuse text that would add a second
        // member to the body.
        Assert.Throws<ArgumentException>(() => new JsonBody().Bare("id", "1,\"x\" : 2"));
    }
}
