using TestSupport;
using Engine;
using Game.Backend;
using StbImageWriteSharp;
using static TestSupport.LoopbackServer;

namespace Game.Tests.Backend;

public sealed class MediaTests : BackendTest
{
    static byte[] Png(int width, int height)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(new byte[width * height * 4], width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    string Url(string path) => Server.BaseAddress + path;

    [Fact]
    public void Partners_come_with_their_logos_and_leave_the_panel_to_the_receiver()
    {
        var menu = AddMenu();
        Serve(("/partners", Json($$"""[{"url" : "https://a.example", "logo" : "{{Url("/a.png")}}"}, {"url" : "https://b.example", "logo" : "{{Url("/broken")}}"}]""")),
            ("/a.png", new Reply(200, Png(3, 2))), ("/broken", Json("<html>")));
        List<Partner>? got = null;
        Run(Data.GetPartners_Request(l => got = l));
        Assert.NotNull(got);
        Assert.Equal(["https://a.example", "https://b.example"], got.Select(p => p.URL));
        Assert.Equal((3, 2), (got[0].texture!.Width, got[0].texture!.Height));
        Assert.Equal("placeholder", got[1].texture!.Name);
        Assert.True(menu.IsLoading);
        Assert.Null(Server.Requests.Single(r => r.Target == "/a.png").Header("X-Auth"));
    }

    public static TheoryData<string, Reply> ListFailures => new()
    {
        { "empty", Reply.Empty() },
        { "not JSON", Json("<html>", 500) },
        { "not a list", Json("""{"error" : 1}""") },
        { "lacks logo", Json("""[{"url" : "x"}]""") },
    };

    [Theory]
    [MemberData(nameof(ListFailures))]
    public void Failed_lists_call_back_with_nothing_and_hide_the_panel(string name, Reply reply)
    {
        var menu = AddMenu();
        Server.Handler = _ => reply;
        var partners = new List<List<Partner>?>();
        var banners = new List<List<Texture>?>();
        var loading = new List<Sprite?>();
        Run(Data.GetPartners_Request(partners.Add));
        Run(Data.GetBanners_Request(banners.Add));
        Run(Data.GetLoadingScreen_Request(loading.Add));
        Assert.True(partners is [null] && banners is [null] && loading is [null], name);
        Assert.Equal((false, 0), (menu.IsLoading, menu.ConnectionErrorsOpened));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("[ ]")]
    public void A_loading_screen_list_without_pictures_gives_none(string reply)
    {
        var menu = AddMenu();
        Serve(("/loading-screen", Json(reply)));
        var got = new List<Sprite?>();
        Run(Data.GetLoadingScreen_Request(got.Add));
        Assert.Equal([null], got);
        Assert.False(menu.IsLoading);
    }

    [Fact]
    public void Banners_keep_an_entry_for_every_address()
    {
        Serve(("/banners", Json($$"""[{"logo" : "{{Url("/b1.png")}}"}, {"logo" : "{{Url("/missing.png")}}"}]""")), ("/b1.png", new Reply(200, Png(6, 3))));
        List<Texture>? got = null;
        Run(Data.GetBanners_Request(l => got = l));
        Assert.Equal([6, 8], got!.Select(t => t.Width));
    }

    [Fact]
    public void The_loading_picture_is_one_of_four_chosen_evenly()
    {
        var menu = AddMenu();
        var logos = string.Join(",", Enumerable.Range(0, 4).Select(i => $$"""{"logo" : "{{Url($"/l{i}.png")}}"}"""));
        Server.Handler = r => r.Target == "/loading-screen" ? Json($"[{logos}]") : new Reply(200, Png(r.Target[2] - '0' + 1, 2));
        Host.Runtime.Random.Seed(7);
        var counts = new int[4];
        const int Runs = 200;
        for (int i = 0; i < Runs; i++)
        {
            Sprite? got = null;
            Run(Data.GetLoadingScreen_Request(s => got = s));
            counts[got!.Texture.Width - 1]++;
            Assert.Same(got, Game.inGameSettings.loadingSprite);
            Assert.Equal((new Rect(0, 0, got.Texture.Width, 2), 0.5f, 0.5f), (got.Region, got.Pivot.X, got.Pivot.Y));
        }
        Assert.All(counts, c => Assert.InRange(c, 30, 70));   // 50 expected; 30..70 is beyond four standard deviations
        Assert.False(menu.IsLoading);
    }

    [Fact]
    public void A_picture_declaring_more_than_8192_pixels_a_side_is_replaced()
    {
        Serve(("/loading-screen", Json($$"""[{"logo" : "{{Url("/wide.png")}}"}]""")), ("/wide.png", new Reply(200, Png(8193, 1))));
        Sprite? got = null;
        Run(Data.GetLoadingScreen_Request(s => got = s));
        Assert.Equal("placeholder", got!.Texture.Name);
    }
}
