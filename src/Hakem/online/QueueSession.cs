using System.Collections;
using Hakem.Platform;

namespace Hakem.Online;

/// <summary>The queue's answer to every request: where the person stands now.</summary>
public sealed class QueueC
{
    public bool success;
    /// <summary>Why a request was refused or a wait ended: "bad_request", "busy", "coins", "no_pair",
    /// "partner_left", "gone", "table", "unavailable"; empty otherwise.</summary>
    public string error = "";
    /// <summary>"none", "pair", "waiting" or "seated".</summary>
    public string state = "none";
    public string pair_code = "";
    public long waited_ms;
    public int found;
    /// <summary>"seat,name,avatar;" for each person found, oneself included.</summary>
    public string people = "";
    public string table = "";
    public int seat = -1;
    /// <summary>The balance after a fee was held or given back; -1 when the request moved none.</summary>
    public int coins = -1;
}

/// <summary>
/// One place in the service's queue for a paid table with anyone, from the first request to the
/// table the service seats the player at. The service holds the fee while the player waits and
/// gives it back on a cancel; this side only asks and shows. The status is asked about once a
/// second of real time (the service drops a place nobody asks about for half a minute), by a
/// timed task of the screen that shows it, never a thread. A request that gets no answer changes
/// nothing here: the reason is kept for the screen, which offers to ask again.
/// </summary>
public sealed class QueueSession(Engine engine, int fee)
{
    public const int AmateurFee = 200;
    public const int ProFee = 2400;
    /// <summary>Seconds of real time between two status requests.</summary>
    public const double PollSeconds = 1;

    public readonly int fee = fee;
    public string state { get; private set; } = "none";
    public string pairCode { get; private set; } = "";
    public double waitedSeconds { get; private set; }
    /// <summary>The people found for the forming table, by seat; null where nobody is yet (or the computer will sit).</summary>
    public readonly string?[] people = new string?[4];
    public string table { get; private set; } = "";
    public int seat { get; private set; } = -1;
    /// <summary>The service's word for the last refusal or for why the wait ended; empty otherwise.</summary>
    public string error { get; private set; } = "";
    /// <summary>The line to show for the last request that got no readable answer; null after one that did.</summary>
    public string? failure { get; private set; }
    /// <summary>True once a cancel was answered and the fee came back.</summary>
    public bool refunded { get; private set; }
    /// <summary>Called after every answer, so the screen can show it.</summary>
    public Action? changed;

    double Now => engine.Scheduler.unscaledTime;

    public bool waiting => state is "pair" or "waiting";
    /// <summary>The service put the player at a table; the seat may be unknown (-1) when only the fee's record remembers the table.</summary>
    public bool seated => state == "seated" && table.Length > 0;

    /// <summary>Queues alone (<paramref name="pair"/> empty), opens a pair ("new") or joins one by its code, then waits for the table.</summary>
    public IEnumerator Run(string pair)
    {
        yield return Ask("queue.php", pair);
        // Busy with a table of this kind that a lost queue no longer remembers: the status still finds it.
        if (error == "busy" && !seated && failure is null)
        {
            yield return Ask("queue_status.php", "");
            if (state == "none" && error.Length == 0 && failure is null)
            {
                error = "busy";
                changed?.Invoke();
            }
        }
        yield return Poll();
    }

    /// <summary>The paid table played alone: the service holds the fee and seats the player at once
    /// at a table whose other seats are the computer, or answers why not ("busy" still names the
    /// table it seated them at before, so a lost answer is never paid for twice).</summary>
    public IEnumerator Solo()
    {
        yield return Ask("solo.php", "");
    }

    /// <summary>Asks for news until seated or the wait ends; also what a retry after a failed status request runs.</summary>
    public IEnumerator Poll()
    {
        while (waiting && failure is null)
        {
            double due = Now + PollSeconds;
            yield return new WaitUntil(() => Now >= due);
            yield return Ask("queue_status.php", "");
        }
    }

    /// <summary>Leaves the queue; the service gives the fee back unless the table has started.</summary>
    public IEnumerator Cancel()
    {
        yield return Ask("queue_cancel.php", "");
        if (failure is null && !seated && state == "none" && error.Length == 0) refunded = true;
        changed?.Invoke();
    }

    IEnumerator Ask(string endpoint, string pair)
    {
        var form = new WebForm();
        form.AddField("unique_id", ServiceClient.StoredId(engine));
        form.AddField("entree", fee);
        if (pair.Length > 0) form.AddField("pair", pair.Trim().ToUpperInvariant() is "NEW" ? "new" : pair.Trim().ToUpperInvariant());
        var call = ServiceClient.Post<QueueC>(engine, endpoint, form);
        yield return call;
        if (call.reply is not { } r)
        {
            failure = ServiceClient.MessageFor(call);
            changed?.Invoke();
            yield break;
        }
        failure = null;
        Apply(r);
        changed?.Invoke();
    }

    void Apply(QueueC r)
    {
        error = r.error;
        if (r.coins >= 0) Globals.coins = r.coins;
        // A refusal leaves the place as it was, unless it says where the person already sits.
        if (!r.success && r.state != "seated") return;
        state = r.state;
        if (r.pair_code.Length > 0) pairCode = r.pair_code;
        waitedSeconds = r.waited_ms / 1000.0;
        // Once seated the answer names nobody: who was found stays as the wait last showed it.
        if (r.state == "seated" && r.people.Length == 0) { table = r.table; seat = r.seat; return; }
        Array.Clear(people);
        foreach (var piece in r.people.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = piece.Split(',');
            if (f.Length >= 2 && int.TryParse(f[0], System.Globalization.CultureInfo.InvariantCulture, out int s) && s is >= 0 and < 4) people[s] = f[1];
        }
        table = r.table;
        seat = r.seat;
    }
}
