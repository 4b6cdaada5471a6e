namespace Brennic.Ironvale;

/// <summary>
/// The view through a rifle scope: while it shows, the HUD's crosshair keeps out of the way of the
/// scope's own reticle.
/// </summary>
public class ScopePicture : Behaviour
{
    protected override void OnEnable() => NetworkGameManager.Instance?.PlayerHUD?.ShowCrosshairs(false);

    protected override void OnDisable() => NetworkGameManager.Instance?.PlayerHUD?.ShowCrosshairs(true);
}
