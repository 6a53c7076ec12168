using System.Runtime;

namespace Hakem.Desktop.Services;

/// <summary>
/// The runtime's start-up profile (multicore JIT): each run records which methods it compiled,
/// in order, and the next run compiles them on a background core just ahead of their first
/// call. What ahead-of-time images cannot hold (the framework's generics over the game's and
/// the web server's own value types, about 2,000 methods at every start) then mostly leaves the
/// main thread and the embedded service's first request. The first run after installing, or
/// after a build that changed an assembly (the runtime checks each module's identity), simply
/// records; a run that ends without its normal shutdown leaves the last profile in place.
/// </summary>
public static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start(string cacheDir)
    {
        try
        {
            DesktopPaths.EnsurePrivateDir(cacheDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its folder the game only starts as it would without a profile.
            return;
        }
        ProfileOptimization.SetProfileRoot(cacheDir);
        ProfileOptimization.StartProfile(FileName);
    }
}
