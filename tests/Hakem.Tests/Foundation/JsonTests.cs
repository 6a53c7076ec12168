/*
 * Pins how Json.FromJson fills an object's fields from JSON, and that a body that is not an object
 * gives null instead of an exception.
 */
using Hakem.Platform;

namespace Hakem.Tests.Foundation;

public class JsonTests
{
    sealed class Rec
    {
        public bool success = false;
        public string error = "";
        public int coins = 0;
    }

    /// <summary>
    /// A value of the wrong type leaves its own field at the default without failing the rest: 5.5
    /// leaves coins at 0 while success is still read.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"error\":\"x\",\"coins\":5}", true, "x", 5)]
    [InlineData("{\"coins\":5}", false, "", 5)]
    [InlineData("{\"success\":\"true\",\"coins\":\"5\"}", false, "", 0)]
    [InlineData("{\"success\":true,\"coins\":5.5,\"extra\":[1]}", true, "", 0)]
    public void Members_fill_by_name_and_the_rest_stay_default(string body, bool success, string error, int coins)
    {
        var r = Json.FromJson<Rec>(body)!;
        Assert.Equal((success, error, coins), (r.success, r.error, r.coins));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("\"text\"")]
    public void Anything_but_an_object_gives_nothing(string body) => Assert.Null(Json.FromJson<Rec>(body));
}
