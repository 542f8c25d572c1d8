using Engine.Imaging;
using Service.Network.Api;
using StandInServer;

namespace Game.Tests.EndToEnd;

public sealed class PromotedGamesWireTests : StandInTestBase
{
    [Fact]
    public async Task The_stand_in_lists_its_promoted_games_and_serves_their_icons_itself()
    {
        PromotedGameCatalog.Install(Stand);

        var answer = await TrafficDiversionApi.GetTrafficDiversionAsync();

        Assert.True(answer.Success);
        var data = answer.data!;
        Assert.True(data.config!.exit!.enabled);
        Assert.True(data.config.withdraw!.enabled);
        var games = data.games!.redirect_games!;
        Assert.Equal(PromotedGameCatalog.Games.Select(g => g.GameId), games.Select(g => g.game_id));
        using var http = new HttpClient();
        foreach (var game in games)
        {
            Assert.StartsWith(Endpoint.BaseUrl + "/images/promo/", game.icon);
            Assert.StartsWith("https://", game.jump_url);
            var bytes = await http.GetByteArrayAsync(game.icon);
            Assert.True(ImageDecoder.TryDecode(bytes, out var width, out var height, out var rgba));
            Assert.Equal((PromotedGameCatalog.IconSize, PromotedGameCatalog.IconSize), (width, height));
            // Pixels are four bytes with alpha last, so index 3 is the top-left pixel's alpha; the
            // centre's is (row * width + column) * 4 + 3.
            Assert.Equal(0, rgba[3]);                                   // the rounded corner is clear
            Assert.Equal(255, rgba[(height / 2 * width + width / 2) * 4 + 3]);   // the middle is solid
        }
    }

    [Fact]
    public async Task Games_the_rules_already_list_are_kept()
    {
        // This entry goes in before Install, which must leave a list that already has games alone:
        // one id comes back and none of the catalog's.
        Stand.UpdateRules(rules => rules.PromotedGames.Add(new PromotedGame("com.example.own", "Own", "https://cdn.example/own.png", "", "https://own.example")));
        PromotedGameCatalog.Install(Stand);

        var games = (await TrafficDiversionApi.GetTrafficDiversionAsync()).data!.games!.redirect_games!;

        Assert.Equal(new[] { "com.example.own" }, games.Select(g => g.game_id));
    }
}
