namespace Brennic.Ironvale;

/// <summary>
/// Keeps <see cref="target"/> hidden while <see cref="watched"/> is shown: the overlay's spawn and
/// next-player buttons make way for the HUD while the local soldier is alive.
/// </summary>
public class HideWhileActive : Behaviour
{
    public GameObject? watched;
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (watched == null || target == null) return;
        bool show = !watched.activeInHierarchy;
        if (target.activeSelf != show) target.SetActive(show);
    }
}
