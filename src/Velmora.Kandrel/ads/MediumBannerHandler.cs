using Velmora.Engine;
using Velmora.Platform.Ads;

/// <summary>Shows the medium rectangle at the bottom left while its object is on.</summary>
public sealed class MediumBannerHandler : Behaviour
{
    public MediationHandler? mediationHandler;

    public override void Awake() => mediationHandler = GameObject.FindObjectOfType<MediationHandler>();

    public override void OnEnable() => mediationHandler?.ShowMediumBanner(AdPosition.BottomLeft);

    public override void OnDisable() => mediationHandler?.HideMediumBannerEvent();
}
