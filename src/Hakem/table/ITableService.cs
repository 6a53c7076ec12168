using System.Collections;
using Hakem.Cards;
using Hakem.Platform;

namespace Hakem.Table;

/// <summary>
/// What the table asks of the game's service, registered on the engine by the screens: both
/// calls run as steps of a table component's timed task, and any failure is silent.
/// </summary>
public interface ITableService
{
    /// <summary>Proposes the prize of a won match, with the match's record for the service to
    /// replay; <paramref name="credited"/> is called once the service has credited it.</summary>
    IEnumerator ReportWin(Engine engine, MatchRecord? record, Action credited);

    /// <summary>Asks the installation's shutdown check once; the implementation closes the game when told to.</summary>
    IEnumerator ShutdownCheck(Engine engine);
}

/// <summary>The advert between two games, found on the object named "AdManager".</summary>
public interface IInterstitial
{
    void ShowInterstitial();

    /// <summary>
    /// The pause of <paramref name="pause"/> seconds between two deals, whose first
    /// <paramref name="summary"/> seconds are the deal summary's own: an advert comes after
    /// them only when it can end within the pause, and the pause lasts for as long as one is up.
    /// </summary>
    IEnumerator BetweenDeals(float pause, float summary);
}
