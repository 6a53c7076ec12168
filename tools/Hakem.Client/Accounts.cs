/*
 * Registers a player by posting the name and avatar number as a form and reading the identifier
 * from the JSON reply; a failed HTTP status or a refusal by the service comes out as an exception.
 */
using System.Text.Json;

namespace Hakem.Client;

public static class Accounts
{
    /// <summary>Registers a new account with the service and returns its identifier.</summary>
    public static async Task<string> RegisterAsync(Uri service, string name, int avatar = 1)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // The path resolves against the base address, which must end in a slash or its last
        // segment is replaced.
        var reply = await http.PostAsync(new Uri(service, "register.php"), new FormUrlEncodedContent(
            [KeyValuePair.Create("selected_name", name), KeyValuePair.Create("selected_avatar", avatar.ToString(System.Globalization.CultureInfo.InvariantCulture))]));
        reply.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        if (!doc.RootElement.GetProperty("success").GetBoolean())
            throw new InvalidOperationException("registration refused: " + doc.RootElement.GetProperty("error").GetString());
        return doc.RootElement.GetProperty("unique_id").GetString()!;
    }
}
