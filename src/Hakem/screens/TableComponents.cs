using Hakem.Ai;
using Hakem.Cards;
using Hakem.Online;
using Hakem.Platform;
using Hakem.Shell;
using Hakem.Table;
using Hakem.View;

namespace Hakem.Screens;

/// <summary>
/// The components of the table object, in the order they start. Handlers of one event run in
/// the order their components subscribed, so this order is the order of the event chain:
/// the match components before the view, and Match last, because it begins the match inside
/// its own start.
/// </summary>
public static class TableComponents
{
    /// <summary>
    /// Registers what the table's components reach through the engine, each unless something is
    /// registered already: the sound manager, the session's turn time and the game's service.
    /// </summary>
    public static void Link(Engine engine)
    {
        if (engine.Get<ISounds>() is null) engine.Register(AudioManager.Sounds);
        if (engine.Get<ITableSession>() is null || engine.Get<ITableService>() is null)
        {
            var link = new TableLink();
            if (engine.Get<ITableSession>() is null) engine.Register<ITableSession>(link);
            if (engine.Get<ITableService>() is null) engine.Register<ITableService>(link);
        }
    }

    public static void AddState(SceneObject table)
    {
        table.AddComponent<Parameters>();
        table.AddComponent<PlayerDeck>();
    }

    /// <summary>The match flow and the computer player; they start before the view.</summary>
    public static void AddFlow(SceneObject table)
    {
        table.AddComponent<AutoPlay>();
        table.AddComponent<StrongSeats>();
        table.AddComponent<King>();
        table.AddComponent<Dealer>();
        table.AddComponent<Hokm>();
        table.AddComponent<Game>();
        table.AddComponent<Hand>();
        table.AddComponent<Turn>();
        table.AddComponent<Winner>();
        table.AddComponent<Core>();
    }

    /// <summary>What comes after the view: result reporting, chat, and Match last of all.</summary>
    public static void AddAfterView(SceneObject table, Chat chat)
    {
        // Result and Chat go here, before Match.
        table.AddComponent<Result>();
        table.AddComponent<Shell.StatsRecorder>();
        table.AddComponent<Review.MatchLog>();
        table.AddComponent(chat);

        table.AddComponent<Match>();
    }
}
