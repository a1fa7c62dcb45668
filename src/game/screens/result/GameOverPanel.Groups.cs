using Lustrava.Engine;
using Lustrava.Engine.UI;

namespace Lustrava.Game.Screens.Result;

public sealed partial class GameOverPanel
{
    /// <summary>One field of the multiplier gauge: where it is, its label and its factor.</summary>
    public sealed record MultiplierField(RectTransform Field, Label FieldText, int MultiplierValue);

    /// <summary>The layout with ads: the gauge, the reward, the claim button that plays a video.</summary>
    public sealed record AdGroup(
        RectTransform MultiplierArea,
        RectTransform EarnedAmountArea,
        GameObject GroupMainObject,
        Label EarnedAmountText,
        Button ClaimButton,
        RectTransform MultiplierGauge,
        RectTransform MultiplierGaugeStartPos,
        RectTransform MultiplierGaugeEndPos,
        RectTransform InitialCoinTransform);

    /// <summary>The layout without ads: the reward and one claim button.</summary>
    public sealed record NonAdGroup(
        RectTransform EarnedAmountArea,
        GameObject GroupMainObject,
        Button ClaimButton,
        Label EarnedAmountText,
        RectTransform InitialCoinTransform);
}
