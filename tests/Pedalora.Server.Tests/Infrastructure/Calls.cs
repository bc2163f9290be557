/*
 * Makes the HTTP requests for registering a player, submitting a run and reading a board, and
 * turns the answers into values the tests compare. Register yields the token that Submit sends as
 * a bearer header. Submit hands back the raw response, so a test can look at a refusal, while
 * Register, SubmitOk and Board assert the status before they use the body.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Pedalora.Server.Tests.Infrastructure;

/// <summary>The calls a game client makes, as the tests make them.</summary>
public static class Calls
{
    public sealed record Player(string PlayerId, string Token, string Name);

    public static async Task<Player> Register(HttpClient client, string name)
    {
        var response = await client.PostAsJsonAsync("/api/v1/players", new { name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        // The web defaults of ReadFromJsonAsync ignore case, so a JSON playerId fills PlayerId.
        return (await response.Content.ReadFromJsonAsync<Player>())!;
    }

    public static Task<HttpResponseMessage> Submit(HttpClient client, string? token, byte[] replay)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/runs") { Content = new ByteArrayContent(replay) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        // A null token leaves the header out altogether, which lets a test submit as nobody.
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client.SendAsync(request);
    }

    public static async Task<JsonElement> Json(HttpResponseMessage response)
        => JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

    public static async Task<JsonElement> SubmitOk(HttpClient client, string token, byte[] replay)
    {
        var response = await Submit(client, token, replay);
        // Read ahead of the assertion so that a failure shows the status together with the
        // server's own explanation.
        string body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.Created, $"{(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>(name, distance) of each entry of a board, in order.</summary>
    public static async Task<List<(string Name, double Distance, int Rank)>> Board(HttpClient client, string board, int top = 100)
    {
        var response = await client.GetAsync($"/api/v1/boards/{board}?top={top}");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var json = await Json(response);
        // Entries keep the order the server sent, and GetProperty throws when a field is missing,
        // so a changed answer fails the test.
        return json.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("distanceMeters").GetDouble(), e.GetProperty("rank").GetInt32()))
            .ToList();
    }
}
