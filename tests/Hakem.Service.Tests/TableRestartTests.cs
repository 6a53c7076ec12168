using Hakem.Client;

namespace Hakem.Service.Tests;

/// <summary>The one instance stopped and started again on the same store: a lobby and a match
/// under way come back from their records, and the people take their seats again.</summary>
public sealed class TableRestartTests
{
    static Task<TestService> StartAsync(TestStore store) => TestService.StartAsync(store, new()
    {
        ["Hakem:Tables:Enabled"] = "true",
        ["Hakem:Tables:TimeScale"] = "50",
    });

    /// <summary>An instance cut off from the cluster may be declared dead while it still runs its
    /// tables and still reaches the database: once another activation has taken a table's record,
    /// the one before writes nothing more to it, and the new one has read all the old one wrote.</summary>
    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task Once_another_activation_takes_a_tables_record_the_one_before_writes_nothing_more(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        var records = Live.TableRecords.Create(new ServiceOptions { SqlitePath = store.SqlitePath, PostgresConnection = kind == StoreKind.Postgres ? store.PgConnection : null });
        var head = new Live.TableHead(new string('0', 32), "classic", "creator", 0, [null, null, null, null]);
        static Live.TableMove Card(long seq) => new('c', (int)(seq % 4), "10H", seq);
        const string Code = "TAKENTABLE";

        // A code with no record is not taken (and leaves nothing behind to take later).
        Assert.False(await records.TakeAsync(Code, "guess", default));
        Assert.True(await records.SaveHeadAsync(Code, head, 1, default, "first"));
        Assert.True(await records.AppendAsync(Code, 0, [Card(1), Card(2)], false, 2, default, "first"));
        Assert.True(await records.TakeAsync(Code, "second", default));
        Assert.Equal([1L, 2L], (await records.LoadAsync(Code, default))!.Moves.Select(m => m.Seq));

        Assert.False(await records.AppendAsync(Code, 2, [Card(3)], false, 3, default, "first"));
        Assert.False(await records.SaveHeadAsync(Code, head with { Level = "strong" }, 3, default, "first"));
        Assert.True(await records.AppendAsync(Code, 2, [Card(100_003)], true, 4, default, "second"));
        var record = (await records.LoadAsync(Code, default))!;
        Assert.Equal([1L, 2L, 100_003L], record.Moves.Select(m => m.Seq));
        Assert.Equal("classic", record.Head.Level);

        // A dropped table is forgotten with its writer: a new table on the code is its creator's.
        await records.DropAsync(Code, default);
        Assert.True(await records.SaveHeadAsync(Code, head, 5, default, "third"));
        Assert.False(await records.AppendAsync(Code, 0, [Card(1)], false, 6, default, "second"));
    }

    [SkippableTheory, InlineData(StoreKind.Sqlite), InlineData(StoreKind.Postgres)]
    public async Task A_lobby_and_a_match_under_way_come_back_after_the_service_restarts(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        var s = await StartAsync(store);
        string host, friend, lobbyCode, matchCode;
        int before;
        try
        {
            host = await s.RegisterAsync("Host");
            friend = await s.RegisterAsync("Friend");
            await using var a = new TableClient(Strategy.Random, 1);
            await a.ConnectAsync(s.Http.BaseAddress!, host);
            lobbyCode = await a.CreateAsync();
            await using var b = new TableClient(Strategy.Random, 2);
            await b.ConnectAsync(s.Http.BaseAddress!, friend);
            await b.JoinAsync(lobbyCode);

            await using var c = new TableClient(Strategy.Random, 3);
            await c.ConnectAsync(s.Http.BaseAddress!, friend);
            matchCode = await c.CreateAsync();
            await c.StartAsync();
            while (c.CardsPlayed < 8) await Task.Delay(10);
            before = c.CardsPlayed;
        }
        finally { await s.DisposeAsync(); }

        await using var again = await StartAsync(store);
        // The lobby: the same two people on the same seats.
        await using var host2 = new TableClient(Strategy.Random, 4);
        await host2.ConnectAsync(again.Http.BaseAddress!, host);
        await host2.JoinAsync(lobbyCode);
        Assert.Equal(0, host2.Seat);
        await using var friend2 = new TableClient(Strategy.Random, 5);
        await friend2.ConnectAsync(again.Http.BaseAddress!, friend);
        await friend2.JoinAsync(lobbyCode);
        Assert.Equal(1, friend2.Seat);

        // The match: its seat back, and played on from where it was to the end.
        await using var player = new TableClient(Strategy.Random, 6);
        await player.ConnectAsync(again.Http.BaseAddress!, friend);
        await player.JoinAsync(matchCode);
        Assert.Equal(0, player.Seat);
        var final = await player.FinalAsync(TimeSpan.FromSeconds(120));
        Assert.Matches(@"^\d-\d$", final);
        var moves = await StoreCheck.QueryAsync(store, $"SELECT COUNT(*) FROM hakem_table_moves WHERE code = '{matchCode}' AND kind <> 't'");
        Assert.True(int.Parse((string)moves[0][0]!) >= before + 52, "the match did not go on from its record");
    }
}
