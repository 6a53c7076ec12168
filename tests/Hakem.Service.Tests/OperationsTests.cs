/*
 * Starts whole services on a free local port and reads their operator endpoints over HTTP. One
 * test puts a switchable proxy in front of the SQLite store, turns it off and on again, and
 * follows readiness, liveness and metrics through the change. The other starts the embedded build
 * and expects 404 for the same paths. Each test stops its service before deleting its temporary
 * folder.
 */
using System.Net;
using Hakem.Service.Store;
using Microsoft.Extensions.DependencyInjection;

namespace Hakem.Service.Tests;

/// <summary>The operator's endpoints: liveness, readiness against the store and the table cluster, metrics.</summary>
public sealed class OperationsTests
{
    /// <summary>The real SQLite store behind a switch that makes every call fail as an unreachable
    /// database would; a proxy, so that it switches every call the store has, whatever is added.</summary>
    public class SwitchedStore : System.Reflection.DispatchProxy
    {
        /// <summary>
        /// Volatile because the test sets it while the service's own threads read it.
        /// </summary>
        public volatile bool Down;
        IGameStore inner = null!;

        /// <summary>
        /// The proxy object both implements IGameStore and derives from SwitchedStore, so the two
        /// returned values are one object under two types. DispatchProxy creates it without
        /// arguments, so inner has to be set here before the first call.
        /// </summary>
        internal static (IGameStore Store, SwitchedStore Switch) Over(IGameStore inner)
        {
            var store = Create<IGameStore, SwitchedStore>();
            var s = (SwitchedStore)(object)store;
            s.inner = inner;
            return (store, s);
        }

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            // Initialization passes even when the switch is down. Other calls throw straight away,
            // before any task is returned.
            if (Down && method!.Name != nameof(IGameStore.InitializeAsync))
                throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused);
            try { return method!.Invoke(inner, args); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is { } inside)
            {
                // Reflection wraps what the store throws in a TargetInvocationException.
                // Rethrowing the inner exception with its stack trace lets callers catch the type
                // they would see without the proxy. The throw after it is never reached, but the
                // compiler needs it.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(inside);
                throw;
            }
        }
    }

    [Fact]
    public async Task Readiness_answers_503_while_the_store_is_unreachable_and_200_after_while_liveness_stays_200()
    {
        var dir = Directory.CreateTempSubdirectory("hakem-ops-");
        var (switched, store) = SwitchedStore.Over(new SqliteStore(Path.Combine(dir.FullName, "hakem.db"), "NORMAL"));
        // Port 0 lets the system pick a free port, so the address can be read only after the
        // start. The proxy is registered as IGameStore, the static type of switched.
        var app = ServiceHost.Build(["--urls", "http://127.0.0.1:0"], b => b.Services.AddSingleton(switched));
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = ServiceHost.Address(app) };
            async Task<(HttpStatusCode, string)> Get(string path)
            {
                using var r = await http.GetAsync(path);
                return (r.StatusCode, await r.Content.ReadAsStringAsync());
            }

            var (ready, body) = await Get("readyz");
            Assert.Equal(HttpStatusCode.OK, ready);
            Assert.Contains("store: Healthy", body, StringComparison.Ordinal);
            Assert.Contains("tables: Healthy (active, 1 in the cluster)", body, StringComparison.Ordinal);

            // From here the store's calls are refused. The readiness body must name the store
            // alone as unhealthy, and liveness must not follow it, since the process itself still
            // runs.
            store.Down = true;
            (ready, body) = await Get("readyz");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready);
            Assert.Contains("store: Unhealthy (SocketException", body, StringComparison.Ordinal);
            Assert.Contains("tables: Healthy", body, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, (await Get("healthz")).Item1);

            // The same process must recover by itself, with no restart.
            store.Down = false;
            Assert.Equal(HttpStatusCode.OK, (await Get("readyz")).Item1);

            // The store's calls, the readiness checks' among them, are timed; requests are counted by route.
            var (metrics, text) = await Get("metrics");
            Assert.Equal(HttpStatusCode.OK, metrics);
            // Other tests of this process may time their own calls into the same instrument: no exact count.
            Assert.Contains("hakem_store_duration_seconds_count{otel_scope_name=\"Hakem.Service\",failed=\"true\",operation=\"find\"}", text, StringComparison.Ordinal);
            Assert.Contains("http_server_request_duration_seconds_count{", text, StringComparison.Ordinal);
            Assert.Contains("http_route=\"/readyz\"", text, StringComparison.Ordinal);
            Assert.Contains("service_name=\"hakem-service\"", text, StringComparison.Ordinal);
        }
        finally
        {
            // The service goes first so that it no longer uses the database file. A folder that
            // still cannot be deleted is left behind rather than failing the test.
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task The_embedded_service_has_no_operator_endpoints()
    {
        var dir = Directory.CreateTempSubdirectory("hakem-ops-");
        var app = ServiceHost.BuildEmbedded(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir.FullName, "e.db"), "--Hakem:Tables:StartOnFirstUse=true"]);
        await app.StartAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = ServiceHost.Address(app) };
            // The service is up at this point, so a 404 means that the route is not mapped; a
            // service that had not started would give a connection error instead.
            foreach (var path in new[] { "healthz", "readyz", "metrics" })
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { dir.Delete(true); } catch (IOException) { }
        }
    }
}
