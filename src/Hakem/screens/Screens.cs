/*
 * Sets up the services, then gives the engine a builder function for each screen index, starting
 * with sign-in.
 */
using Hakem.Online;
using Hakem.Platform;

namespace Hakem.Screens;

/// <summary>The three screens by index: 0 sign-in, 1 home, 2 table.</summary>
public static class Screens
{
    public const int SignIn = Hakem.Table.ScreenIndex.SignIn, Home = Hakem.Table.ScreenIndex.Home, Table = Hakem.Table.ScreenIndex.Table, Review = Hakem.Table.ScreenIndex.Review;

    public static void RegisterAll(Engine engine)
    {
        // Link fills in only the sounds and table services the engine lacks, so ones registered
        // before this call stay in use.
        ServiceClient.Configure(engine);
        TableComponents.Link(engine);
        engine.AddScreen(SignIn, SignInScreen.Build);
        engine.AddScreen(Home, HomeScreen.Build);
        engine.AddScreen(Table, TableScreen.Build);
        engine.AddScreen(Review, ReviewScreen.Build);
    }

    /// <summary>The screen a run opens with.</summary>
    public static int First(Engine engine) => SignIn;
}
