using System.Text.Json;
using Hakem.Client;
using Hakem.Protocol;

namespace Hakem.Service.Tests;

/// <summary>Spectators of a friends table: only where the creator allows it, and only the cards
/// of tricks already taken, never a hand.</summary>
public sealed class SpectatorTests
{
    [Fact]
    public async Task A_spectator_sees_each_trick_only_once_taken_and_never_a_hand_and_only_where_the_creator_allows()
    {
        await using var s = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:Tables:Enabled"] = "true",
            ["Hakem:Tables:TimeScale"] = "1000",
        });
        var creatorId = await s.RegisterAsync("Host");
        var friendId = await s.RegisterAsync("Friend");
        var strangerId = await s.RegisterAsync("Stranger");

        // A table made without leave to watch refuses spectators.
        await using (var closedHost = new TableClient(Strategy.Random, 1))
        {
            await closedHost.ConnectAsync(s.Http.BaseAddress!, creatorId);
            var closedCode = await closedHost.CreateAsync();
            await using var refused = new TableClient(Strategy.Random, 2);
            await refused.ConnectAsync(s.Http.BaseAddress!, strangerId);
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => refused.WatchAsync(closedCode));
            Assert.Equal(TableErrors.NotWatchable, e.Message);
        }

        await using var host = new TableClient(Strategy.Random, 3);
        await host.ConnectAsync(s.Http.BaseAddress!, creatorId);
        var code = await host.CreateAsync(TableLevels.Classic, watch: true);
        await using var friend = new TableClient(Strategy.Random, 4);
        await friend.ConnectAsync(s.Http.BaseAddress!, friendId);
        var first = await friend.WatchAsync(code);
        Assert.Equal((code, -1), (first.Code, Array.FindIndex(first.Seats, x => x.You)));
        // Cards sent by a spectator move nothing: there is no seat behind them.
        await friend.PlayAsync("AS");
        await host.StartAsync();
        var final = await host.FinalAsync(TimeSpan.FromSeconds(120));
        Assert.Equal(final, await friend.FinalAsync(TimeSpan.FromSeconds(30)));

        var seen = friend.Messages().Select(m => JsonDocument.Parse(m).RootElement).Where(m => m.TryGetProperty("seq", out _)).ToList();
        var kinds = seen.Select(m => m.GetProperty("t").GetString()).ToHashSet();
        Assert.Subset(new HashSet<string?> { "watching", "lobby", "away", "king", "trump", "watched", "game", "next_game", "end", "fair" }, kinds);
        Assert.All(seen, m => Assert.False(m.TryGetProperty("hand", out _), m.ToString()));

        // Each trick the spectator was shown is one the seats had seen taken, in the same order,
        // and shown after the seats' own message for it.
        var hostSeen = host.Messages().Select(m => JsonDocument.Parse(m).RootElement).Where(m => m.TryGetProperty("seq", out _)).ToList();
        var taken = new List<(long Seq, string[] Cards)>();
        var trick = new List<string>();
        foreach (var m in hostSeen)
        {
            var t = m.GetProperty("t").GetString();
            if (t == "card") trick.Add(m.GetProperty("seat").GetInt32() + ":" + m.GetProperty("card").GetString());
            else if (t == "trick")
            {
                taken.Add((m.GetProperty("seq").GetInt64(), [.. trick]));
                trick.Clear();
            }
        }
        var watched = seen.Where(m => m.GetProperty("t").GetString() == "watched").ToList();
        Assert.Equal(taken.Count, watched.Count);
        for (int i = 0; i < watched.Count; i++)
        {
            var cards = watched[i].GetProperty("cards").EnumerateArray().Select(c => c.GetProperty("seat").GetInt32() + ":" + c.GetProperty("card").GetString()).ToArray();
            Assert.Equal(taken[i].Cards, cards);
            Assert.True(watched[i].GetProperty("seq").GetInt64() > taken[i].Seq);
        }
        // No card reached the spectator but those of taken tricks and of the king search.
        var allowed = watched.SelectMany(w => w.GetProperty("cards").EnumerateArray().Select(c => c.GetProperty("card").GetString()))
            .Concat(seen.Where(m => m.GetProperty("t").GetString() == "king").SelectMany(m => m.GetProperty("shown").EnumerateArray().Select(c => c.GetString())))
            .ToHashSet();
        foreach (var m in seen.Where(m => m.GetProperty("t").GetString() == "watching" && m.TryGetProperty("tricks", out _)))
            foreach (var c in m.GetProperty("tricks").EnumerateArray().SelectMany(t => t.EnumerateArray()))
                Assert.Contains(c.GetProperty("card").GetString(), allowed);

        // A spectator who joins mid-deal is shown the deal's taken tricks, no hand and no trick under way.
        await using var late = new TableClient(Strategy.Random, 5);
        await late.ConnectAsync(s.Http.BaseAddress!, strangerId);
        var view = await late.WatchAsync(code);
        Assert.Equal(final, view.Final);
        Assert.All(view.Tricks ?? [], t => Assert.Equal(4, t.Length));
    }
}
