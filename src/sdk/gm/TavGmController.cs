namespace TavrinGames;

/// <summary>The GM controller placed in the first scene; it adds nothing to its base.</summary>
public sealed class TavGmController : TavrinGM.TavGmControllerBase
{
    public override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => base.OnApplicationFocus(focused);

    protected override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
