namespace Brennic.Ironvale;

/// <summary>
/// The HUD of the level. The network game manager shows and hides its object: on while the local
/// participant has a soldier, off otherwise.
/// </summary>
public class PlayerHUD : Behaviour
{
}
