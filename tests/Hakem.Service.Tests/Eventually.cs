using System.Diagnostics;

namespace Hakem.Service.Tests;

/// <summary>Waiting for what the service's clients see, which arrives in its own time.</summary>
internal static class Eventually
{
    /// <summary>Returns once <paramref name="condition"/> holds; fails the test when it still does not after <paramref name="seconds"/>.</summary>
    public static async Task Until(Func<bool> condition, double seconds = 15)
    {
        var limit = Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed.TotalSeconds > seconds) Assert.Fail("condition not met in time");
            await Task.Delay(10);
        }
    }
}
