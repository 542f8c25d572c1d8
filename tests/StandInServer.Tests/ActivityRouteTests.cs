/*
 * Tests the activity delete route over real HTTP against a server started for each test. Players
 * are first created by a user-info post, which ties a device to a user id, and are given coins
 * directly on the server. The coins left after the request then show whether a player was deleted
 * or left alone.
 */
using System.Net;
using Newtonsoft.Json.Linq;
using StandInServer;

namespace StandInServer.Tests;

public class ActivityRouteTests
{
    /// <summary>
    /// Returns the HTTP status together with the result_code from the JSON body, because the two
    /// can differ: a wrong method answers 405 with code 400. An answer that is not JSON fails the
    /// test in Parse.
    /// </summary>
    private static async Task<(HttpStatusCode Status, int Code)> Send(Harness h, HttpMethod method, string pathAndQuery)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var answer = await http.SendAsync(new HttpRequestMessage(method, h.Endpoint.BaseUrl + pathAndQuery));
        var body = JObject.Parse(await answer.Content.ReadAsStringAsync());
        return (answer.StatusCode, (int)body["result_code"]!);
    }

    [Fact]
    public async Task Delete_removes_only_the_devices_the_user_played_on_and_succeeds_again_with_nothing_left()
    {
        await using var h = await Harness.StartAsync();
        using var a = h.Client("device-a");
        using var b = h.Client("device-b");
        await a.PostAsync(Paths.UserInfo, Fields.Ecpm());
        // The changed body ties device-b to another user, so deleting zemra-1 must not reach it.
        await b.PostAsync(Paths.UserInfo, Fields.Ecpm(), body => body["zemra_id"] = "zemra-2");
        h.Server.UpdatePlayer("device-a", p => p.Coins = 111);
        h.Server.UpdatePlayer("device-b", p => p.Coins = 222);

        Assert.Equal((HttpStatusCode.OK, 200), await Send(h, HttpMethod.Get, ActivityPaths.Delete + "?zemra_id=zemra-1"));
        // A deleted device reads as a player with no coins, while 222 stays on the other one.
        Assert.Equal(0, h.Server.WithPlayer("device-a", p => p.Coins));
        Assert.Equal(222, h.Server.WithPlayer("device-b", p => p.Coins));
        // Nothing is left for this user now, and the answer is still 200, so a repeated request
        // does no harm.
        Assert.Equal((HttpStatusCode.OK, 200), await Send(h, HttpMethod.Get, ActivityPaths.Delete + "?zemra_id=zemra-1"));
    }

    [Theory]
    [InlineData("GET", "/activity/tillwright/delete", HttpStatusCode.BadRequest, 400)]
    [InlineData("GET", "/activity/tillwright/delete?zemra_id=%20", HttpStatusCode.BadRequest, 400)]
    [InlineData("POST", "/activity/tillwright/delete?zemra_id=zemra-1", HttpStatusCode.MethodNotAllowed, 400)]
    [InlineData("GET", "/activity/tillwright/other?zemra_id=zemra-1", HttpStatusCode.NotFound, 404)]
    public async Task Requests_without_a_user_of_another_method_or_path_are_refused(string method, string pathAndQuery, HttpStatusCode status, int code)
    {
        await using var h = await Harness.StartAsync();
        using var a = h.Client("device-a");
        await a.PostAsync(Paths.UserInfo, Fields.Ecpm());
        h.Server.UpdatePlayer("device-a", p => p.Coins = 111);

        // The %20 case decodes to a single space, which is refused just like an absent id.
        Assert.Equal((status, code), await Send(h, new HttpMethod(method), pathAndQuery));
        // A refused request must not have deleted anything on the way to its error.
        Assert.Equal(111, h.Server.WithPlayer("device-a", p => p.Coins));
    }
}
