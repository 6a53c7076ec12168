using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hakem.Client;
using Hakem.Protocol;
using Microsoft.Extensions.DependencyInjection;
using static Hakem.Service.Tests.Eventually;

namespace Hakem.Service.Tests;

/// <summary>Private tables over the real WebSocket: headless seats play whole matches at a high
/// time scale; every message each seat received is checked for cards it may not see.</summary>
public sealed partial class TableTests
{
    /// <summary>
    /// An autoStart of 4 begins the match once the fourth seat has joined; with 0 the creator has
    /// to start it. Numbers are written with the invariant culture, so a fraction keeps its point
    /// on any machine.
    /// </summary>
    static Dictionary<string, string?> Tables(double scale, int autoStart) => new()
    {
        ["Hakem:Tables:Enabled"] = "true",
        ["Hakem:Tables:TimeScale"] = scale.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Hakem:Tables:AutoStart"] = autoStart.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Hakem:Tables:EmojiCooldownSeconds"] = "1",
    };

    /// <summary>The actor runtime keeps its membership on the real clock: on the tests' hand-moved
    /// clock it would find its own heartbeat stale, declare itself dead and end the process.</summary>
    static Task<TestService> Service(double scale, int autoStart, bool onFirstUse = false, bool embedded = false)
    {
        var settings = Tables(scale, autoStart);
        settings["Hakem:Tables:StartOnFirstUse"] = onFirstUse ? "true" : "false";
        return TestService.StartAsync(StoreKind.Sqlite, settings, embedded: embedded);
    }

    /// <summary>
    /// The returned client is connected but sits at no table yet; the caller creates or joins one
    /// and disposes the client.
    /// </summary>
    static async Task<TableClient> Seat(Uri service, string id, Strategy strategy = Strategy.Rules, int seed = 1)
    {
        var c = new TableClient(strategy, seed);
        await c.ConnectAsync(service, id);
        return c;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // As inside the game: the slim host, the actor runtime started by the first table.
    [InlineData(true, true)]
    public async Task Four_seats_play_a_match_to_one_final_score_and_no_message_shows_another_hand(bool onFirstUse, bool embedded)
    {
        await using var service = await Service(2000, 4, onFirstUse, embedded);
        var uri = service.Http.BaseAddress!;
        var onDemand = service.Services.GetService<Live.TableHosting.SiloOnDemand>();
        Assert.Equal(onFirstUse, onDemand is not null);
        // Registration answers without it: the runtime waits for the first table connection.
        Assert.False(onDemand?.started ?? false);
        var clients = new List<TableClient>();
        for (int i = 0; i < 4; i++)
            clients.Add(await Seat(uri, await service.RegisterAsync($"p{i}"), i % 2 == 0 ? Strategy.Rules : Strategy.Random, i));
        Assert.True(onDemand?.started ?? true);
        var code = await clients[0].CreateAsync();
        Assert.Matches("^[ACDEFHJKMNPQRTUVWXY3479]{10}$", code);
        foreach (var c in clients.Skip(1)) await c.JoinAsync(code.ToLowerInvariant());

        var finals = await Task.WhenAll(clients.Select(c => c.FinalAsync(TimeSpan.FromSeconds(90))));
        Assert.Single(finals.Distinct());
        Assert.Matches(@"^\d-\d$", finals[0]);
        var points = finals[0].Split('-').Select(int.Parse).ToArray();
        Assert.True(Math.Max(points[0], points[1]) >= 5 && Math.Min(points[0], points[1]) < 5, finals[0]);
        Assert.Equal(new[] { 0, 1, 2, 3 }, clients.Select(c => c.Seat).Order());
        // At this speed a countdown can run out before a card arrives (then the card is refused
        // and the rule player's is down), but most cards are the people's own.
        var cards = clients[0].Messages().Where(m => m.Contains("\"t\":\"card\"")).ToList();
        Assert.True(cards.Count(m => m.Contains("\"auto\":false")) > cards.Count / 2);
        // Every message of the whole match is one the headless seat and the game's reader understand,
        // and a match without refusals, chat, drops or errors has every other kind (but the spectators').
        foreach (var c in clients)
        {
            lock (c.Errors) Assert.DoesNotContain(c.Errors, e => e.StartsWith("not understood", StringComparison.Ordinal));
            Assert.All(c.Messages(), m => Assert.True(Hakem.Online.TableMessage.TryParse(m, TableWire.Version, out _, out _), m));
        }
        var kinds = clients.SelectMany(c => c.Messages()).Select(m => TableWire.TryReadServer(m, out var t) ? t.T : "").ToHashSet();
        Assert.Superset(TableWire.ServerMessageKinds.Except([MessageKinds.Refused, MessageKinds.Emoji, MessageKinds.Away, MessageKinds.Pong, MessageKinds.Error, MessageKinds.Watching, MessageKinds.Watched, MessageKinds.Prize]).ToHashSet(), kinds);
        Leaks.Check(clients);
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task Refused_actions_answer_with_the_solo_refusals_and_change_nothing()
    {
        // Slow enough that no countdown runs out while the refusals go back and forth.
        await using var service = await Service(4, 0);
        var uri = service.Http.BaseAddress!;
        var clients = new List<TableClient>();
        for (int i = 0; i < 4; i++)
        {
            var c = await Seat(uri, await service.RegisterAsync($"r{i}"));
            // With automatic play off, the test decides each move itself.
            c.AutoPlay = false;
            clients.Add(c);
        }
        var code = await clients[0].CreateAsync();
        foreach (var c in clients.Skip(1)) await c.JoinAsync(code);
        // Only the creator may start.
        await clients[1].StartAsync();
        await Until(() => clients[1].Refused.Count == 1);
        Assert.Equal(("start", "خارج از نوبت"), clients[1].Refused[0]);
        await clients[0].StartAsync();

        // Five cards each is the first stage of the deal, the one on which the king chooses the
        // trump.
        await Until(() => clients.All(c => c.Hand.Count == 5), 30);
        // Seat numbers are used as list indexes from here on, which relies on the clients having
        // joined one after another in list order.
        int king = clients[0].King;
        var other = clients[(king + 1) % 4];
        // The receiving side of each client adds to this list concurrently, so it is cleared under
        // its lock.
        foreach (var c in clients) lock (c.Refused) c.Refused.Clear();
        await other.TrumpAsync("S");
        await Until(() => other.Refused.Count == 1);
        Assert.Equal(("trump", "خارج از نوبت"), other.Refused[0]);
        Assert.Equal("", other.Trump);
        await clients[king].TrumpAsync("H");
        // Thirteen cards and a known turn together mean that the trump is accepted and the first
        // trick is open.
        await Until(() => clients.All(c => c.Hand.Count == 13 && c.WhoseTurn >= 0), 30);
        Assert.All(clients, c => Assert.Equal("H", c.Trump));

        var leader = clients[clients[0].WhoseTurn];
        var next = clients[(leader.Seat + 1) % 4];
        // Taken before the refused attempts, so the later comparison proves that none of them
        // counted as a play.
        int played = leader.CardsPlayed;
        // Earlier refusals of the start and the trump are cleared, so each seat's list is this trick's.
        foreach (var c in clients) lock (c.Refused) c.Refused.Clear();
        // Out of turn, with a card the seat holds.
        await next.PlayAsync(next.Hand[0]);
        // In turn, with another seat's card, and with a code that is no card at all.
        await leader.PlayAsync(next.Hand[0]);
        await leader.PlayAsync("XX");
        // The two seats have separate sockets with no order between them, so the wait covers both
        // lists.
        await Until(() => next.Refused.Count == 1 && leader.Refused.Count == 2);
        Assert.Equal(("card", "خارج از نوبت"), next.Refused[0]);
        Assert.Equal(new[] { ("card", "کارت نامجاز"), ("card", "کارت نامجاز") }, leader.Refused);
        Assert.Equal(played, leader.CardsPlayed);
        Assert.Equal(13, next.Hand.Count);
        Assert.Equal(13, leader.Hand.Count);

        // A lead the follower can follow; then the follower tries another suit.
        var lead = leader.Hand.GroupBy(c => c[^1]).First(g => next.Hand.Any(n => n[^1] == g.Key) && next.Hand.Any(n => n[^1] != g.Key)).First();
        // The lead is picked so that the next seat holds its suit and also some other suit;
        // otherwise there would be no illegal answer to try. The suit is the last character,
        // because a ten such as "10H" has three.
        await leader.PlayAsync(lead);
        await Until(() => next.WhoseTurn == next.Seat && next.TrickCards.Count == 1);
        var offSuit = next.Hand.First(c => c[^1] != lead[^1]);
        await next.PlayAsync(offSuit);
        await Until(() => next.Refused.Count == 2);
        Assert.Equal(("card", "کارت نامجاز"), next.Refused[1]);
        Assert.Contains(offSuit, next.Hand);
        Assert.Single(next.TrickCards);
        // The same seat now follows suit, which shows that the refusal did not cost it its turn.
        await next.PlayAsync(next.Hand.First(c => c[^1] == lead[^1]));
        await Until(() => leader.TrickCards.Count == 2);

        // Emoji reach every seat, and the cooldown drops a second one sent at once.
        await leader.EmojiAsync(3);
        await leader.EmojiAsync(4);
        await Until(() => clients.All(c => c.Messages().Any(m => m.Contains("\"t\":\"emoji\""))));
        // That a message does not arrive cannot be waited for, so the second emoji is given a
        // moment to turn up before the count.
        await Task.Delay(300);
        Assert.All(clients, c => Assert.Single(c.Messages(), m => m.Contains("\"t\":\"emoji\"")));
        Leaks.Check(clients);
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task A_seat_that_drops_is_played_by_the_computer_and_gets_its_hand_back_on_return()
    {
        await using var service = await Service(300, 4);
        var uri = service.Http.BaseAddress!;
        var ids = new List<string>();
        var clients = new List<TableClient>();
        for (int i = 0; i < 4; i++)
        {
            ids.Add(await service.RegisterAsync($"d{i}"));
            clients.Add(await Seat(uri, ids[i], Strategy.Random, i));
        }
        var code = await clients[0].CreateAsync();
        foreach (var c in clients.Skip(1)) await c.JoinAsync(code);
        // Some cards must be down first, so that the seat is lost in the middle of play.
        await Until(() => clients[0].CardsPlayed >= 6, 60);

        var dropped = clients[2];
        int seat = dropped.Seat;
        dropped.Kill();
        var watcher = clients[0];
        await Until(() => watcher.Messages().Any(m => m.Contains($"\"t\":\"away\",\"seat\":{seat},\"away\":true")), 30);
        // Only messages after this point are searched, so an earlier turn or card of the same seat
        // cannot satisfy the wait.
        int mark = watcher.Messages().Length;
        // From its next turn the computer plays the seat: a turn with no person, then its card.
        await Until(() => watcher.Messages().Skip(mark).SkipWhile(m => !(m.Contains($"\"t\":\"turn\",\"seat\":{seat},") && m.Contains("\"person\":false")))
            .Any(m => m.Contains($"\"t\":\"card\",\"seat\":{seat},") && m.Contains("\"auto\":true")), 60);

        // A new connection with the same identifier and table code must lead back to the seat that
        // was left.
        var back = await Seat(uri, ids[2], Strategy.Random, 9);
        await back.JoinAsync(code);
        Assert.Equal(seat, back.Seat);
        // The state message is how a returning seat learns its position. Its private hand must be
        // as long as the public card count for that seat.
        var state = JsonDocument.Parse(back.Messages().First(m => m.Contains("\"t\":\"state\""))).RootElement;
        Assert.Equal("playing", state.GetProperty("stage").GetString());
        var hand = state.GetProperty("hand").EnumerateArray().Select(e => e.GetString()!).ToList();
        var counts = state.GetProperty("counts").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(counts[seat], hand.Count);
        await Until(() => watcher.Messages().Any(m => m.Contains($"\"t\":\"away\",\"seat\":{seat},\"away\":false")), 30);
        int before = back.CardsPlayed;
        // From here the returned client takes the dropped one's place, so the wait for final
        // scores includes it.
        clients[2] = back;
        var finals = await Task.WhenAll(clients.Select(c => c.FinalAsync(TimeSpan.FromSeconds(120))));
        Assert.Single(finals.Distinct());
        // Back in the seat, it played on as a person.
        Assert.Contains(back.Messages(), m => m.Contains($"\"t\":\"card\",\"seat\":{seat},") && m.Contains("\"auto\":false"));
        Assert.True(back.CardsPlayed > before);
        // The returned client is not among those checked; its messages begin in the middle of the
        // match.
        Leaks.Check(clients.Where(c => c != back));
        foreach (var c in clients) await c.DisposeAsync();
    }

    /// <summary>A seat whose connection's instance could not reach the table for a while (the link
    /// between two instances cut) is given up as away; when that connection's polls get through
    /// again it has its seat back, as nobody took it meanwhile. One that another connection of
    /// the account replaced is still told so.</summary>
    [Fact]
    public async Task A_connection_given_up_as_away_has_its_seat_back_when_it_polls_again_but_a_replaced_one_does_not()
    {
        var settings = Tables(4, 0);
        settings["Hakem:Tables:PollSeconds"] = "0.5";
        settings["Hakem:Tables:AwaySeconds"] = "1";
        await using var service = await TestService.StartAsync(StoreKind.Sqlite, settings, b => b.Services.AddSingleton(TimeProvider.System));
        var grains = await service.Services.GetRequiredService<Live.ITableGrains>().GetAsync(default);
        var table = grains.GetGrain<Live.ITableGrain>(Live.TableSocket.NewCode());
        var people = Enumerable.Range(0, 4).Select(i => new Live.Person(new string((char)('a' + i), 64), $"P{i}", 1)).ToArray();
        Assert.True(await table.Open(people[0], TableLevels.Classic));
        var seats = new List<Live.Attached>();
        foreach (var p in people) seats.Add(await table.Join(p));
        await table.Start(people[0].Account);
        // Seats 1 and 2 fall silent; seat 0 keeps polling and sees them go away.
        var seen = new List<string>();
        long after = 0;
        while (!(seen.Any(m => m.Contains("\"t\":\"away\",\"seat\":1,\"away\":true")) && seen.Any(m => m.Contains("\"t\":\"away\",\"seat\":2,\"away\":true"))))
        {
            var batch = await table.Poll(people[0].Account, seats[0].Epoch, after, 500);
            Assert.False(batch.Gone);
            seen.AddRange(batch.Messages);
            after = batch.Seq;
            Assert.True(seen.Count < 5000, "the silent seats were never given up");
        }
        // Seat 2's person comes back on another connection: the silent one is replaced.
        var again = await table.Join(people[2]);
        Assert.Equal(2, again.Seat);
        var replaced = await table.Poll(people[2].Account, seats[2].Epoch, 0, 0);
        Assert.True(replaced.Gone);
        Assert.Contains(TableErrors.Replaced, Assert.Single(replaced.Messages));

        // Seat 1's connection polls again: its seat, its messages, and everyone told it is back.
        var back = await table.Poll(people[1].Account, seats[1].Epoch, 0, 0);
        Assert.False(back.Gone);
        Assert.Contains(back.Messages, m => m.Contains("\"t\":\"state\""));
        var later = await table.Poll(people[0].Account, seats[0].Epoch, after, 0);
        Assert.Contains(later.Messages, m => m.Contains("\"t\":\"away\",\"seat\":1,\"away\":false"));
        Assert.False((await table.Poll(people[1].Account, seats[1].Epoch, back.Seq, 0)).Gone);
    }

    [Fact]
    public async Task The_tool_killed_mid_match_and_started_again_with_its_account_file_plays_on_to_the_same_score()
    {
        await using var service = await Service(150, 4);
        var uri = service.Http.BaseAddress!;
        var clients = new List<TableClient>();
        for (int i = 0; i < 3; i++) clients.Add(await Seat(uri, await service.RegisterAsync($"k{i}"), Strategy.Random, i));
        var code = await clients[0].CreateAsync();
        // A fresh directory means no account file exists before the first run. The second run gets
        // the same path and no name, so the file is what ties it to the seat.
        var account = Path.Combine(Directory.CreateTempSubdirectory("hakem-tool-").FullName, "account");
        var first = Tool("--service", uri.ToString(), "--join", code, "--account", account, "--name", "Killed");
        try
        {
            // The tool has to be seated before the other two join, because the fourth seat starts
            // the match.
            await Until(() => clients[0].Messages().Any(m => m.Contains("\"name\":\"Killed\"")), 60);
            foreach (var c in clients.Skip(1)) await c.JoinAsync(code);
            await Until(() => clients[0].CardsPlayed >= 8, 60);
            first.Kill();
            await first.WaitForExitAsync();
        }
        finally { first.Dispose(); }
        // The tool's seat is the one no client holds: with clients on 0, 2 and 3 it is 1. Single
        // fails if there is not exactly one.
        int seat = Enumerable.Range(0, 4).Single(s => clients.All(c => c.Seat != s));
        await Until(() => clients[0].Messages().Any(m => m.Contains($"\"t\":\"away\",\"seat\":{seat},\"away\":true")), 30);
        // The match must still be running, or the restarted tool would have nothing to return to.
        Assert.Null(clients[0].Final);

        using var again = Tool("--service", uri.ToString(), "--join", code, "--account", account);
        // Reading starts now, but the line is awaited only after the clients have finished; the
        // first line the joining tool prints must be the final score.
        var line = again.StandardOutput.ReadLineAsync();
        var finals = await Task.WhenAll(clients.Select(c => c.FinalAsync(TimeSpan.FromSeconds(120))));
        Assert.Single(finals.Distinct());
        var printed = await line.WaitAsync(TimeSpan.FromSeconds(30));
        // The message text is built even when the check holds, so this statement also waits for
        // the tool to close its error stream.
        Assert.True(printed == $"final {finals[0]}", $"the tool printed '{printed}': {await again.StandardError.ReadToEndAsync()}");
        Assert.Contains(clients[0].Messages(), m => m.Contains($"\"t\":\"away\",\"seat\":{seat},\"away\":false"));
        Assert.True(again.WaitForExit(10_000));
        foreach (var c in clients) await c.DisposeAsync();
    }

    [Fact]
    public async Task The_socket_wants_the_identifier_first_and_refuses_an_unknown_one()
    {
        await using var service = await Service(1, 0);
        var uri = service.Http.BaseAddress!;
        var c = new TableClient();
        var e = await Assert.ThrowsAnyAsync<Exception>(() => c.ConnectAsync(uri, new string('a', 32)));
        Assert.Contains(c.Messages(), m => m.Contains("unknown_account"));
        await c.DisposeAsync();

        var ok = await Seat(uri, await service.RegisterAsync("solo"));
        await Assert.ThrowsAnyAsync<Exception>(() => ok.JoinAsync("AAAAAA"));
        Assert.Contains("no_table", ok.Errors);
        await ok.DisposeAsync();

        // What the socket does not understand (a version such as 1.5, no JSON, a member of the
        // wrong kind) it says so about and reads on; the connection stays.
        var odd = await Seat(uri, await service.RegisterAsync("odd"));
        foreach (var text in new[] { """{"v":1.5,"t":"ping"}""", """{"v":2,"t":"ping"}""", "not json", """{"v":1,"t":"move","from":"x"}""", """{"v":1,"t":"dance"}""" })
            await odd.SendTextAsync(text);
        await Until(() => odd.Errors.Count(e => e == "unknown_message") == 5);
        await odd.SendAsync(new PingRequest());
        await Until(() => odd.Messages().Any(m => m.Contains("\"t\":\"pong\"")));
        Assert.True(odd.Open);
        await odd.DisposeAsync();

        // A flood of messages is no player: the socket says so and closes.
        var flood = await Seat(uri, await service.RegisterAsync("flood"));
        for (int i = 0; i < 200; i++)
        {
            try { await flood.SendAsync(new PingRequest()); }
            catch (Exception) { break; }
        }
        await Until(() => flood.Errors.Contains("too_many"));
        await flood.DisposeAsync();
        Assert.Throws<ArgumentException>(() => TableClient.SocketAddress(new Uri("http://example.org/")));
        Assert.Equal("wss", TableClient.SocketAddress(new Uri("https://example.org/h/")).Scheme);
    }

    [SkippableFact]
    public async Task Four_clients_across_two_instances_on_one_database_finish_with_one_score()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = TestService.Defaults();
        // Later assignments win: the store's settings replace the defaults, and the table settings
        // replace both.
        foreach (var (k, v) in store.Settings()) settings[k] = v;
        foreach (var (k, v) in Tables(1000, 4)) settings[k] = v;
        settings["Hakem:Tables:Clustering"] = "Database";
        // Both processes get the same identifier and so meet in one cluster; the random part keeps
        // them apart from other runs.
        settings["Hakem:Tables:ClusterId"] = "t" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await ServiceProcess.StartAsync(settings);
        await using var b = await ServiceProcess.StartAsync(settings);
        var ids = new List<string>();
        // Accounts are registered alternately on the two instances, 0 and 2 on the first and 1 and
        // 3 on the second, though both share one database.
        using (var http = new HttpClient())
            for (int i = 0; i < 4; i++) ids.Add(await Accounts.RegisterAsync(i % 2 == 0 ? a.Address : b.Address, $"x{i}"));

        // The creator is the tool itself, on the first instance.
        var tool = Tool("--service", a.Address.ToString(), "--create", "--id", ids[0]);
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        tool.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Add(e.Data); };
        tool.BeginOutputReadLine();
        // Output arrives on another thread; the blocking collection lets the test wait for a line
        // with a time limit.
        Assert.True(lines.TryTake(out var first, TimeSpan.FromSeconds(60)), "the tool printed nothing");
        var m = TableLine().Match(first);
        Assert.True(m.Success, first);
        var code = m.Groups[1].Value;

        var clients = new List<TableClient>();
        for (int i = 1; i < 4; i++)
        {
            // Seats 1 and 3 connect through the second instance and seat 2 through the first, so
            // messages for a single table have to cross between processes.
            var c = await Seat(i % 2 == 0 ? a.Address : b.Address, ids[i], Strategy.Random, i);
            await c.JoinAsync(code);
            clients.Add(c);
        }
        var finals = await Task.WhenAll(clients.Select(c => c.FinalAsync(TimeSpan.FromSeconds(120))));
        Assert.Single(finals.Distinct());
        // The line after the table code must be the final score, and it has to agree with what the
        // clients saw.
        Assert.True(lines.TryTake(out var last, TimeSpan.FromSeconds(30)), "the tool printed no final line");
        Assert.Equal($"final {finals[0]}", last);
        Assert.True(tool.WaitForExit(10_000));
        Assert.Equal(0, tool.ExitCode);
        Leaks.Check(clients);
        foreach (var c in clients) await c.DisposeAsync();
    }

    [SkippableFact]
    public async Task A_table_outlives_an_instance_that_does_not_own_it()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var settings = TestService.Defaults();
        foreach (var (k, v) in store.Settings()) settings[k] = v;
        // Slow enough that the match outlasts the 15 s or so the first instance takes to declare the
        // second dead: its share of the grain directory is lost then, and the table must live through it.
        foreach (var (k, v) in Tables(4, 4)) settings[k] = v;
        settings["Hakem:Tables:Clustering"] = "Database";
        settings["Hakem:Tables:ClusterId"] = "t" + Guid.NewGuid().ToString("N")[..8];
        settings["Hakem:Tables:AwaySeconds"] = "6";
        await using var a = await ServiceProcess.StartAsync(settings);
        var b = await ServiceProcess.StartAsync(settings);
        try
        {
            var ids = new List<string>();
            for (int i = 0; i < 4; i++) ids.Add(await Accounts.RegisterAsync(a.Address, $"o{i}"));
            // The creator is on the first instance, so the table lives there; two seats come through the second.
            var clients = new List<TableClient>();
            for (int i = 0; i < 4; i++) clients.Add(await Seat(i < 2 ? a.Address : b.Address, ids[i], Strategy.Random, i));
            // The seats of the second instance take their seats back through the first by themselves.
            foreach (var c in clients.Skip(2))
            {
                c.Rejoin = true;
                c.AlsoAt(a.Address);
            }
            var code = await clients[0].CreateAsync();
            foreach (var c in clients.Skip(1)) await c.JoinAsync(code);
            await Until(() => clients[0].CardsPlayed >= 8, 60);

            b.Kill();
            var killed = Stopwatch.StartNew();
            int before = clients[0].CardsPlayed;
            await Until(() => clients[2].Rejoins >= 1 && clients[3].Rejoins >= 1, 60);
            // The match goes on on the first instance, the two seats played by the computer meanwhile.
            await Until(() => clients[0].CardsPlayed > before + 4, 60);
            var finals = await Task.WhenAll(clients.Select(c => c.FinalAsync(TimeSpan.FromSeconds(240))));
            Assert.Single(finals.Distinct());
            Assert.True(killed.Elapsed.TotalSeconds > 20, $"the match ended {killed.Elapsed.TotalSeconds:F0} s after the kill, before the lost instance was declared dead");
            // Losing the other instance's directory share must not cost the table: nobody was told
            // their seat was taken or the table gone, and no rejoin found no table.
            foreach (var c in clients)
                lock (c.Errors) Assert.DoesNotContain(c.Errors, e => e is TableErrors.Replaced or TableErrors.NoTable or TableErrors.TableLost);
            foreach (var c in clients) await c.DisposeAsync();
        }
        finally
        {
            await b.DisposeAsync();
        }
    }

    /// <summary>
    /// The caller owns the process. Both streams are redirected, so what the tool prints is seen
    /// only if the caller reads it.
    /// </summary>
    static Process Tool(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hakem.Client.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [GeneratedRegex("^table ([A-Z0-9]{10})$")]
    private static partial Regex TableLine();
}

/// <summary>Reads every message each seat received and fails on any card code it carries that
/// the seat could not know then: a card of its own deal, a card played or shown face up in the
/// king search of that game are the only ones allowed.</summary>
internal static partial class Leaks
{
    /// <summary>
    /// Works in two passes. The first collects what each seat was dealt in each game; the second
    /// goes through the messages again in order, tracking what had become public by then. The
    /// passes cannot be merged, because the overlap check between them needs the deals of all
    /// seats.
    /// </summary>
    public static void Check(IEnumerable<TableClient> clients)
    {
        var list = clients.ToList();
        var deals = new Dictionary<(int Seat, int Game), HashSet<string>>();
        foreach (var c in list)
        {
            int game = 0;
            foreach (var text in Snapshot(c))
            {
                var m = JsonDocument.Parse(text).RootElement;
                var t = m.GetProperty("t").GetString();
                if (t == "state" && m.TryGetProperty("hand", out var hand))
                {
                    // The state counts deals from 1 while games are indexed from 0: deals 3 means
                    // game 2, and 0 is held at 0.
                    game = Math.Max(0, m.GetProperty("deals").GetInt32() - 1);
                    var key = (c.Seat, game);
                    // A game is dealt in stages and a state may repeat the hand, so cards are
                    // added to one set per seat and game, where duplicates vanish.
                    if (!deals.TryGetValue(key, out var set)) deals[key] = set = [];
                    foreach (var x in hand.EnumerateArray()) set.Add(x.GetString()!);
                }
                if (t == "deal")
                {
                    var key = (c.Seat, game);
                    if (!deals.TryGetValue(key, out var set)) deals[key] = set = [];
                    foreach (var x in m.GetProperty("cards").EnumerateArray()) set.Add(x.GetString()!);
                }
                // The game message closes a game, so the next deal is filed under the following
                // index.
                if (t == "game") game++;
            }
        }
        // The deals of one game are disjoint between seats, so a seat's own deal holds no other hand.
        foreach (var g in deals.GroupBy(d => d.Key.Game))
        {
            // Own cards are learned from the messages under test. If one seat's deal wrongly
            // carried another's "AH", that card would be in two sets and the counts would differ.
            var all = g.SelectMany(d => d.Value).ToList();
            Assert.Equal(all.Count, all.Distinct().Count());
        }
        foreach (var c in list)
        {
            int game = 0;
            var known = new HashSet<string>();
            foreach (var text in Snapshot(c))
            {
                var m = JsonDocument.Parse(text).RootElement;
                var t = m.GetProperty("t").GetString();
                // Public cards are noted before the text is scanned, so the message that first
                // reveals a card does not fail on it.
                foreach (var p in new[] { "shown", "gone" })
                    if (m.TryGetProperty(p, out var arr)) foreach (var x in arr.EnumerateArray()) known.Add(x.GetString()!);
                if (t == "card") known.Add(m.GetProperty("card").GetString()!);
                if (m.TryGetProperty("trick", out var trick)) foreach (var x in trick.EnumerateArray()) known.Add(x.GetProperty("card").GetString()!);
                if (t == "state" && m.TryGetProperty("deals", out var d)) game = Math.Max(0, d.GetInt32() - 1);
                // A seat without a recorded deal for this game gets an empty set, so only public
                // cards are allowed to it.
                var own = deals.GetValueOrDefault((c.Seat, game)) ?? [];
                // The whole text is searched rather than chosen fields, so a card in an unexpected
                // property is found as well.
                foreach (Match code in CardCode().Matches(text))
                {
                    var card = code.Groups[1].Value;
                    Assert.True(own.Contains(card) || known.Contains(card), $"seat {c.Seat} saw {card} in {text}");
                }
                // Cleared only after the scan, since the closing message still belongs to the old
                // game. In the next game the same cards are secret again.
                if (t == "game") { game++; known.Clear(); }
            }
        }
    }

    static List<string> Snapshot(TableClient c)
    {
        // Clients may still be receiving, so the list is copied under its lock and the copy is
        // what gets read.
        lock (c.Received) return [.. c.Received];
    }

    /// <summary>
    /// A rank and a suit between quotes are required, so "10H" and "AS" match, while a bare trump
    /// such as "H" does not.
    /// </summary>
    [GeneratedRegex("\"((?:[2-9]|10|[JQKA])[CDHS])\"")]
    private static partial Regex CardCode();
}
