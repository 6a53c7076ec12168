using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.Screens;

/// <summary>
/// The components of the table object, in the order they start. Handlers of one event run in
/// the order their components subscribed, so this order is the order of the event chain:
/// the match components before the view, and Match last, because it begins the match inside
/// its own start.
/// </summary>
public static class TableComponents
{
    public static void AddState(SceneObject table)
    {
        table.AddComponent<Parameters>();
        table.AddComponent<PlayerDeck>();
    }

    /// <summary>The match flow and the computer player; they start before the view.</summary>
    public static void AddFlow(SceneObject table)
    {
    }

    /// <summary>What comes after the view: result reporting, chat, and Match last of all.</summary>
    public static void AddAfterView(SceneObject table)
    {
    }
}
