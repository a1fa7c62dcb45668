/*
 * Adds the earned coins to the player's currency one real-time second after the panel opens, then
 * runs the completion callback; parameters of any other type open the panel without starting that
 * routine.
 */
using System.Collections;
using Lustrava.Engine.Routines;
using Lustrava.Game.Flow.Stats;
using TavrinNavigation;

namespace Lustrava.Game.Screens;

/// <summary>The result panel (stand-in): credits the coins after one second and calls back.</summary>
public sealed class GameOverPanel : PanelView
{
    protected override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        if (panelParams is GameOverPanelParams p) StartRoutine(CreditAndFinish(p));
    }

    private static IEnumerator CreditAndFinish(GameOverPanelParams p)
    {
        yield return new WaitRealSeconds(1f);
        // Credited before the callback, so OnCompleted already reads the new amount.
        PlayerData.CurrencyAmount = PlayerData.CurrencyAmount + p.EarnedCoin;
        p.OnCompleted?.Invoke();
    }
}
