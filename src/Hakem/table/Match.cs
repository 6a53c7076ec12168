using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.Table;

/// <summary>
/// Opens the match as the table screen starts and shows the closing line when it ends. It begins
/// the match inside its own start, so it starts after every other table component has subscribed.
/// </summary>
public sealed class Match : Component
{
    public event EventHandler? OnMatchStarted;
    public Parameters parameters = null!;
    /// <summary>The table's view; null when the match runs without one.</summary>
    public ITableView? view;

    public override int StartOrder => 1000;

    protected internal override void Start()
    {
        Engine.PlaySound("CardFlip");
        parameters = GetComponent<Parameters>()!;
        view = GetComponent<ITableView>();
        GetComponent<Game>()!.OnMatchEnded += FinishMatch_OnMatchEnded;
        BeginMatch();
    }

    public void BeginMatch() => OnMatchStarted?.Invoke(this, EventArgs.Empty);

    public void FinishMatch_OnMatchEnded(object? sender, EventArgs args) => view?.ShowPrompt(TablePrompt.MatchOver);

    /// <summary>Not part of the chain: every match runs on freshly created table state.</summary>
    public void ClearMatch() => parameters.ClearMatch();
}
