/*
 * Fetches the privacy and terms pages over plain HTTP from a server started by Harness. One test
 * checks the content and protective headers of each page, the other which methods and paths are
 * answered. No TestClient is needed, as these pages lie outside the encrypted wire format.
 */
namespace StandInServer.Tests;

public class SitePageTests
{
    [Theory]
    [InlineData(SitePages.PrivacyPath, "Kebijakan Privasi")]
    [InlineData(SitePages.TermsPath, "Ketentuan Layanan")]
    public async Task The_privacy_and_terms_pages_are_static_indonesian_html(string path, string title)
    {
        await using var h = await Harness.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        using var page = await http.GetAsync(h.Endpoint.BaseUrl + path);
        var text = await page.Content.ReadAsStringAsync();

        Assert.Equal(200, (int)page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", page.Content.Headers.ContentType?.CharSet);
        // GetValues throws when the header is absent, so a missing header fails the test too.
        Assert.Contains("nosniff", page.Headers.GetValues("X-Content-Type-Options"));
        Assert.Contains("default-src 'none'", string.Join(" ", page.Headers.GetValues("Content-Security-Policy")), StringComparison.Ordinal);
        Assert.Contains("<html lang=\"id\">", text, StringComparison.Ordinal);
        Assert.Contains("<h1>" + title + "</h1>", text, StringComparison.Ordinal);
        Assert.DoesNotContain("<script", text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A known path with a wrong method gives 405, while an unknown path gives 404. Paths are
    /// case-sensitive, so the upper-case spelling counts as unknown.
    /// </summary>
    [Theory]
    [InlineData("POST", SitePages.PrivacyPath, 405)]
    [InlineData("HEAD", SitePages.TermsPath, 200)]
    [InlineData("GET", "/privacy.htm", 404)]
    [InlineData("GET", "/PRIVACY.HTML", 404)]
    public async Task Only_reading_the_two_pages_is_answered(string method, string path, int status)
    {
        await using var h = await Harness.StartAsync();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };

        using var answer = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), h.Endpoint.BaseUrl + path));

        Assert.Equal(status, (int)answer.StatusCode);
    }
}
