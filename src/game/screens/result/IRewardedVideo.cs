namespace Lustrava.Game.Screens.Result;

/// <summary>A rewarded video: shows an ad and reports whether it was watched to the end.</summary>
public interface IRewardedVideo
{
    /// <summary>Plays the video; <paramref name="onFinished"/> runs once, with true when the reward is earned.</summary>
    void Show(Action<bool> onFinished);
}
