using Orleans.Concurrency;

namespace Hakem.Service.Live;

/// <summary>A person as the table knows them: <see cref="Account"/> is the hash of the account
/// identifier in hex, never the identifier itself.</summary>
[GenerateSerializer, Alias("hakem.person")]
public sealed record Person([property: Id(0)] string Account, [property: Id(1)] string Name, [property: Id(2)] int Avatar);

/// <summary>The outcome of taking a seat: <see cref="Epoch"/> names this connection, so that the
/// leave of an older connection of the same account changes nothing.</summary>
[GenerateSerializer, Alias("hakem.attached")]
public sealed record Attached([property: Id(0)] int Seat, [property: Id(1)] long Epoch, [property: Id(2)] string? Error);

/// <summary>Messages for one seat after a sequence number, each a JSON text ready to send.
/// <see cref="Gone"/>: this connection no longer speaks for the seat; the messages then say why.</summary>
// Never changed once made: a call on this instance hands it over as it is, uncopied.
[GenerateSerializer, Immutable, Alias("hakem.batch")]
public sealed record Batch([property: Id(0)] long Seq, [property: Id(1)] string[] Messages, [property: Id(2)] bool Gone);

/// <summary>One private table, keyed by its code. Every call names the account that makes it;
/// the table decides what that account may do.</summary>
[Alias("hakem.table")]
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>Opens the table for its creator; false when the code is already in use.</summary>
    [Alias("open")] Task<bool> Open(Person creator, string level);

    /// <summary>Seats the person (their old seat when they sat here before) and starts a new
    /// connection epoch; the error is set when there is no room or no such table.</summary>
    [Alias("join")] Task<Attached> Join(Person who);

    /// <summary>Waits a while for messages after <paramref name="after"/> for the seat of the
    /// account; 0 asks for the whole state first.</summary>
    [AlwaysInterleave, Alias("poll")] Task<Batch> Poll(string account, long epoch, long after, int waitMs);

    [Alias("leave")] Task Leave(string account, long epoch);

    /// <summary>Lets friends watch the table by its code (the creator only).</summary>
    [Alias("allow_watch")] Task AllowWatch(string account, bool allow);

    /// <summary>Watches the table from no seat, when its creator allows it: a new connection
    /// epoch whose polls carry only what a spectator may see.</summary>
    [Alias("watch")] Task<Attached> Watch(Person who);
    [Alias("move")] Task Move(string account, int from, int to);
    [Alias("start")] Task Start(string account);

    /// <summary>Starts the table once its creator has sat down and heard its lobby (so that they
    /// see the match from its first card), or after <paramref name="withinSeconds"/> whether they
    /// came or not; nobody else may sit down meanwhile. A paid table played alone starts so.</summary>
    [Alias("start_when_seated")] Task StartWhenSeated(string account, double withinSeconds);
    [Alias("card")] Task Card(string account, string code);
    [Alias("trump")] Task Trump(string account, string suit);
    [Alias("emoji")] Task Emoji(string account, int index);

    /// <summary>The creator, in the lobby, takes the person on <paramref name="seat"/> off the
    /// table for good; anything else is refused.</summary>
    [Alias("remove")] Task Remove(string account, int seat);

    /// <summary>Where the table stands; closed for a code that names no table.</summary>
    [Alias("stage")] Task<Protocol.TableStage> Stage();

    /// <summary>Brings the table to life if it is not (taken up from its record) and writes what
    /// its record lacks; the tables' keeper calls it for tables whose instance may be gone.</summary>
    [Alias("wake")] Task Wake();
}

/// <summary>The tables one account created or sat at and that may still be open, keyed by the
/// account (its hash, as <see cref="Person.Account"/>): what holds the account to its cap of open
/// tables, and what lets it back to its own tables past the allowance of joins.</summary>
[Alias("hakem.owner")]
public interface ITableOwnerGrain : IGrainWithStringKey
{
    /// <summary>Counts <paramref name="code"/> as one of the account's tables unless it already
    /// has <paramref name="most"/> open; false then.</summary>
    [Alias("claim")] Task<bool> Claim(string code, int most);

    /// <summary>A claimed code whose table did not open after all.</summary>
    [Alias("release")] Task Release(string code);

    /// <summary>The account took a seat at the table of <paramref name="code"/>.</summary>
    [Alias("seated")] Task Seated(string code);

    /// <summary>Whether the account created or sat at the table of <paramref name="code"/>, while it is open.</summary>
    [Alias("holds")] Task<bool> Holds(string code);
}
