using Hakem.Protocol;
using Hakem.Service.Live;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>
/// A table drops a message once every live reader has it. A seat behind the others must still get
/// each message it has not read, and a poll from before what the table keeps must get the whole
/// state: never a batch with a gap.
/// </summary>
public sealed class TableHistoryTests
{
    [Fact]
    public async Task A_seat_behind_gets_each_message_it_missed_and_a_poll_from_before_what_is_kept_gets_the_whole_state()
    {
        await using var service = await TestService.StartAsync(StoreKind.Sqlite, new()
        {
            ["Hakem:Tables:Enabled"] = "true",
            ["Hakem:Tables:TimeScale"] = "1",
            ["Hakem:Tables:AutoStart"] = "0",
        });
        var grains = await service.Services.GetRequiredService<ITableGrains>().GetAsync(default);
        var table = grains.GetGrain<ITableGrain>(TableSocket.NewCode());
        Person[] people = [.. Enumerable.Range(0, 4).Select(i => new Person(new string((char)('a' + i), 64), "P" + i, 1))];
        Assert.True(await table.Open(people[0], TableLevels.Classic));
        var seat0 = await table.Join(people[0]);
        var seat1 = await table.Join(people[1]);
        Task<Batch> Poll(int who, Attached seat, long after) => table.Poll(people[who].Account, seat.Epoch, after, 0);

        var first0 = await Poll(0, seat0, 0);
        var first1 = await Poll(1, seat1, 0);
        Assert.Equal(first0.Seq, first1.Seq);

        // Two more sit down; seat 0 reads each change as it comes, seat 1 reads nothing.
        var seat2 = await table.Join(people[2]);
        var next0 = await Poll(0, seat0, first0.Seq);
        await table.Join(people[3]);
        var last0 = await Poll(0, seat0, next0.Seq);
        Assert.Empty((await Poll(0, seat0, last0.Seq)).Messages);

        var behind = await Poll(1, seat1, first1.Seq);
        Assert.Equal(last0.Seq, behind.Seq);
        Assert.Equal(2, behind.Messages.Length);
        Assert.All(behind.Messages, m => Assert.Contains("\"t\":\"lobby\"", m, StringComparison.Ordinal));
        // The same two changes seat 0 read (each seat's own text: its seat is marked in it).
        Assert.Contains($"\"seq\":{next0.Seq},", behind.Messages[0], StringComparison.Ordinal);
        Assert.Contains($"\"seq\":{last0.Seq},", behind.Messages[1], StringComparison.Ordinal);

        // Every reader now has both: they are dropped, and a poll from before them gets the state.
        Assert.Empty((await Poll(1, seat1, behind.Seq)).Messages);
        var old = await Poll(2, seat2, first0.Seq + 1);
        var state = Assert.Single(old.Messages);
        Assert.Contains("\"t\":\"state\"", state, StringComparison.Ordinal);
        Assert.Equal(behind.Seq, old.Seq);
    }
}
