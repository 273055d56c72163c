using System.Net;
using Fruvela.Server.Tests.Harness;

namespace Fruvela.Server.Tests;

public abstract class AppLinkAndInfoTests : ServerTests
{
    public sealed class OnSqlite : AppLinkAndInfoTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Sqlite();
    }

    public sealed class OnPostgres : AppLinkAndInfoTests
    {
        protected override Task<ITestStore> NewStoreAsync() => Stores.Postgres();
    }

    [SkippableFact]
    public async Task The_shipped_app_list_points_at_icons_and_pages_this_server_serves()
    {
        var (server, client) = await StartAsync();

        var a = await client.AppLinkAsync();

        Assert.Equal(1, a.Status);
        Assert.InRange(a.Data.Length, 2, 6);
        for (var i = 0; i < a.Data.Length; i++)
        {
            Assert.False(string.IsNullOrEmpty(a.Str(i, "app_name")));
            var icon = new Uri(a.Str(i, "icon"));
            Assert.Equal(server.Address.Authority, icon.Authority);
            var png = await client.Http.GetByteArrayAsync(icon);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            using var page = await client.Http.GetAsync(new Uri(a.Str(i, "link")));
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        }
    }

    [SkippableFact]
    public async Task The_operator_sets_the_app_list_and_adds_icons_in_the_data_folder()
    {
        var (server, client) = await StartAsync(o =>
        {
            o.Apps = [new PromotedApp { Name = "Mine", Icon = "/gdata/icons/mine.png", Link = "https://apps.example/mine" }];
            Directory.CreateDirectory(Path.Combine(o.DataDir, "icons"));
            File.WriteAllBytes(Path.Combine(o.DataDir, "icons", "mine.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        });

        var a = await client.AppLinkAsync();

        var app = Assert.Single(a.Data);
        Assert.Equal("Mine", app.GetProperty("app_name").GetString());
        Assert.Equal("https://apps.example/mine", app.GetProperty("link").GetString());
        Assert.Equal(7, (await client.Http.GetByteArrayAsync(new Uri(app.GetProperty("icon").GetString()!))).Length);
        using var missing = await client.Http.GetAsync(new Uri(server.Address, "/gdata/icons/..%2Fserver.key"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [SkippableTheory]
    [InlineData(null)]
    [InlineData("https://games.example:8443")]
    public async Task App_addresses_come_from_the_public_address_never_from_the_Host_header(string? publicBase)
    {
        var (server, client) = await StartAsync(o => o.PublicBaseAddress = publicBase);

        using var request = new HttpRequestMessage(HttpMethod.Post, client.Endpoint) { Content = new StringContent(client.Text("AppLink")) };
        request.Headers.Host = "attacker.example";
        using var response = await client.Http.SendAsync(request);
        var a = new Answer(response.StatusCode, await response.Content.ReadAsStringAsync());

        var expected = publicBase is null ? server.Address.GetLeftPart(UriPartial.Authority) : publicBase;
        Assert.All(a.Data, app => Assert.StartsWith(expected + "/gdata/", app.GetProperty("icon").GetString(), StringComparison.Ordinal));
        Assert.DoesNotContain("attacker", a.Text, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task UserInfo_answers_a_players_public_fields()
    {
        var (_, client) = await StartAsync();
        var jane = await client.NewPlayerAsync("Jane", "jane.doe@example.com");
        await client.SaveAsync(jane.Session, jane.Email, 321, 12);

        var a = await client.InfoAsync(jane.PublicCode);

        Assert.Equal(1, a.Status);
        Assert.Equal("Jane", a.Str(0, "guser_name"));
        Assert.Equal("****.doe@example.com", a.Str(0, "guser_email"));
        Assert.Equal(321, a.Num(0, "guser_score"));
        Assert.Equal(12, a.Num(0, "guser_bonus"));
        Assert.DoesNotContain(jane.Session, a.Text, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("")]
    [InlineData("NOSUCHCODE")]
    [InlineData("jane.doe@example.com")]
    public async Task UserInfo_of_no_player_is_refused(string id)
    {
        var (_, client) = await StartAsync();
        await client.NewPlayerAsync("Jane", "jane.doe@example.com");

        var a = await client.InfoAsync(id);

        Assert.Equal(ApiStatus.NoSuchPlayer, a.Status);
    }

    [SkippableFact]
    public async Task The_health_endpoint_answers_while_the_database_does()
    {
        var (server, client) = await StartAsync();

        using var health = await client.Http.GetAsync(new Uri(server.Address, "/health"));

        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        Assert.Equal("Healthy", await health.Content.ReadAsStringAsync());
    }
}
