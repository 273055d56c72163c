/*
 * Tests the AdServe call, which answers one advert for a named unit, and the picture folder served
 * at /gdata/ads. Each test starts its own server, sometimes with changed settings, and most post
 * the call and read the status and first record of the answer. A unit the server does not know is
 * answered with -70, and a known unit without any creative with -71.
 */
using System.Net;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

/// <summary>The house adverts touch no database: one store is enough.</summary>
public sealed class AdServeTests : ServerTests
{
    protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();

    [SkippableTheory]
    [InlineData("house-banner-top", "banner")]
    [InlineData("house-interstitial", "interstitial")]
    [InlineData("house-rewarded", "rewarded")]
    public async Task EachShippedUnitAnswersACreativeWhosePictureAndLinkThisServerServes(string unit, string kind)
    {
        var (server, client) = await StartAsync();

        var a = await client.PostAsync(client.Text("AdServe", unit, "house-app"));

        Assert.Equal(1, a.Status);
        var creative = Assert.Single(a.Data);
        Assert.Equal(unit, a.Str(0, "unit"));
        Assert.Equal(kind, a.Str(0, "kind"));
        Assert.False(string.IsNullOrWhiteSpace(a.Str(0, "title")));
        var picture = new Uri(a.Str(0, "picture"));
        Assert.Equal(server.Address.Authority, picture.Authority);
        var png = await client.Http.GetByteArrayAsync(picture);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG has its width in bytes 16 to 19 and its height in bytes 20 to 23, highest byte
        // first, after the signature and the header chunk's length and type.
        var width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        // Holds both ways: a banner must be more than three times as wide as high and the other
        // kinds must not, so 320 by 50 would pass as a banner (320 > 150).
        Assert.Equal(kind == "banner", width > height * 3);
        using var page = await client.Http.GetAsync(new Uri(a.Str(0, "link")));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // The field has to be absent, not merely zero, for the other two kinds.
        Assert.Equal(kind == "rewarded", creative.TryGetProperty("reward", out var reward));
        if (kind == "rewarded")
        {
            Assert.Equal(10, reward.GetDouble());
        }
    }

    [SkippableFact]
    public async Task EveryShippedCreativeLinksToAnAppPageThisServerServesAndNoneToTheGameItself()
    {
        var (server, client) = await StartAsync();
        foreach (var creative in AdvertSettings.ShippedCreatives)
        {
            // The link is resolved against the server's address, so a link given as a path is
            // fetched from this server.
            using var page = await client.Http.GetAsync(new Uri(server.Address, creative.Link));
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.DoesNotContain("fruvela", creative.Title + creative.Link, StringComparison.OrdinalIgnoreCase);
        }
    }

    [SkippableTheory]
    [InlineData("\"no-such-unit\"")]
    [InlineData("\"\"")]
    [InlineData("\"HOUSE-REWARDED\"")]
    [InlineData("5")]
    public async Task AUnitTheServerDoesNotServeIsRefused(string unitJson)
    {
        var (_, client) = await StartAsync();

        // Written by hand so that the unit can be any JSON value, such as the bare number 5. The
        // upper-case name is refused too, so unit names are matched by case.
        var a = await client.PostAsync("{ \"api\":\"AdServe\", \"type\":\"POST\", \"app\": \"VELMORA\", \"os\": \"LINUX\", \"p1\": " + unitJson + "}");

        Assert.Equal(-70, a.Status);
        Assert.Empty(a.Data);
        Assert.False(string.IsNullOrWhiteSpace(a.Message));
    }

    [SkippableFact]
    public async Task SuccessiveAnswersDrawFromEveryCreativeOfTheList()
    {
        var (_, client) = await StartAsync();
        var titles = new HashSet<string>();

        // Stops at the third title. If three creatives were drawn evenly, sixty calls would miss
        // one of them about once in ten billion runs.
        for (var i = 0; i < 60 && titles.Count < 3; i++)
        {
            titles.Add((await client.PostAsync(client.Text("AdServe", "house-interstitial"))).Str(0, "title"));
        }

        Assert.Equal(3, titles.Count);
    }

    [SkippableFact]
    public async Task TheOperatorSetsUnitsCreativesAndAFractionalReward()
    {
        var (_, client) = await StartAsync(o =>
        {
            o.Adverts.Units = new() { ["my-reward"] = AdUnitKind.Rewarded, ["my-banner"] = AdUnitKind.Banner };
            o.Adverts.Creatives = [new HouseCreative { Title = "Mine", Picture = "https://ads.example/p.png", BannerPicture = "", Link = "https://ads.example/go" }];
            o.Adverts.RewardAmount = 2.5;
        });

        var reward = await client.PostAsync(client.Text("AdServe", "my-reward"));
        var banner = await client.PostAsync(client.Text("AdServe", "my-banner"));
        var shipped = await client.PostAsync(client.Text("AdServe", "house-rewarded"));

        Assert.Equal(2.5, reward.Data[0].GetProperty("reward").GetDouble());
        Assert.Equal("https://ads.example/go", reward.Str(0, "link"));
        // With BannerPicture left empty, the banner unit falls back to the creative's ordinary
        // picture.
        Assert.Equal("https://ads.example/p.png", banner.Str(0, "picture"));
        // The operator's units replace the shipped ones rather than add to them.
        Assert.Equal(-70, shipped.Status);
    }

    [SkippableFact]
    public async Task AnEmptyCreativeListAnswersNoFill()
    {
        var (_, client) = await StartAsync(o => o.Adverts.Creatives = []);

        var a = await client.PostAsync(client.Text("AdServe", "house-banner-top"));

        Assert.Equal(-71, a.Status);
    }

    [SkippableFact]
    public async Task OperatorPicturesInTheDataFolderComeFirstAndNamesCannotLeaveIt()
    {
        var (server, client) = await StartAsync(o =>
        {
            Directory.CreateDirectory(Path.Combine(o.DataDir, "ads"));
            File.WriteAllBytes(Path.Combine(o.DataDir, "ads", "bells.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 9]);
        });

        // Five bytes is the length of the file written above.
        Assert.Equal(5, (await client.Http.GetByteArrayAsync(new Uri(server.Address, "/gdata/ads/bells.png"))).Length);
        // The escaped slash stays in the request, so the dots reach the server instead of being
        // resolved by the client. Decoded, the name would point from ads to server.key one folder
        // up.
        using var escape = await client.Http.GetAsync(new Uri(server.Address, "/gdata/ads/..%2Fserver.key"));
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("https://games.example:8443")]
    public async Task AdvertAddressesComeFromThePublicAddressNeverFromTheHostHeader(string? publicBase)
    {
        var (server, client) = await StartAsync(o => o.PublicBaseAddress = publicBase);

        using var request = new HttpRequestMessage(HttpMethod.Post, client.Endpoint) { Content = new StringContent(client.Text("AdServe", "house-banner-top", "house-app")) };
        // Changes only the header: the connection still goes to the endpoint's address.
        request.Headers.Host = "attacker.example";
        using var response = await client.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();

        // Without a configured public address the server's own address is expected.
        var expected = publicBase ?? server.Address.GetLeftPart(UriPartial.Authority);
        Assert.Contains("\"picture\":\"" + expected + "/gdata/", text, StringComparison.Ordinal);
        Assert.DoesNotContain("attacker", text, StringComparison.Ordinal);
    }
}
