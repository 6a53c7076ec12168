using Hakem.Service.Live;

namespace Hakem.Service.Matchmaking;

/// <summary>Someone asking to queue: the person as the tables know them, the address their
/// request came from and their display rating.</summary>
[GenerateSerializer, Alias("hakem.queuer")]
public sealed record Queuer([property: Id(0)] Person Person, [property: Id(1)] string Address, [property: Id(2)] int Rating);

/// <summary>Where someone stands in a queue. <see cref="State"/>: "none" (not queued), "pair"
/// (waiting for the friend with <see cref="PairCode"/>), "waiting", "seated" (at
/// <see cref="Table"/>, seat <see cref="Seat"/>). <see cref="Found"/>: the people of the table
/// forming, themselves included, by seat (null where nobody is yet).</summary>
[GenerateSerializer, Alias("hakem.queue_status")]
public sealed record QueueStatus(
    [property: Id(0)] string State,
    [property: Id(1)] string Error,
    [property: Id(2)] string PairCode,
    [property: Id(3)] double Waited,
    [property: Id(4)] Person?[] Found,
    [property: Id(5)] string Table,
    [property: Id(6)] int Seat,
    [property: Id(7)] int Coins)
{
    public static QueueStatus None(string error = "", int coins = -1) => new("none", error, "", 0, [], "", -1, coins);
}

/// <summary>The queue of one table kind (<see cref="Tables.Amateur"/> or <see cref="Tables.Pro"/>),
/// one activation in the whole cluster. Every call names the account that makes it.</summary>
[Alias("hakem.queue")]
public interface IQueueGrain : IGrainWithIntegerKey
{
    /// <summary>Holds the fee and queues the person: alone (<paramref name="pair"/> empty), as the
    /// first of a pair ("new": the answer carries the code to give the friend), or as the friend
    /// (the code).</summary>
    [Alias("enter")] Task<QueueStatus> Enter(Queuer who, string pair);

    /// <summary>Holds the fee and seats the person at once at a table of this kind whose other
    /// three seats are the computer, started at once: the paid table played alone, run by the
    /// service like any other so that the client is never dealt more than its own hand. The
    /// answer is "seated" (or why not: "busy" still names a table this queue seated them at).</summary>
    [Alias("solo")] Task<QueueStatus> Solo(Queuer who);

    [Alias("status")] Task<QueueStatus> Status(string account);

    /// <summary>Leaves the queue and gives the fee back (a pair leaves together); a seated person stays seated.</summary>
    [Alias("cancel")] Task<QueueStatus> Cancel(string account);

    /// <summary>Whether the account waits in this queue, or this queue is taking, giving back or
    /// spending their hold. Only reads, so it may run between the steps of another call (the queues ask each other).</summary>
    [Orleans.Concurrency.AlwaysInterleave, Alias("knows")] Task<bool> Knows(string account);

    /// <summary>One matching pass now (the queue's timer makes them; tests call it after moving their clock).</summary>
    [Alias("pass")] Task Pass();
}
