namespace Brennic.Ironvale;

/// <summary>
/// The pause panel of a match: RESUME, OPTIONS and LEAVE over the running level (the match does not
/// stop for it). It lives in the level scene, so it leaves with the match; the desktop program opens
/// it with Escape and takes the mouse back when the player resumes.
/// </summary>
public class PauseMenu : Behaviour
{
    public GameObject? panel;
    public GameObject? optionsPage;
    public LevelUI? overlay;

    private bool resumeAsked;

    /// <summary>The panel or its options page is showing.</summary>
    public bool IsOpen => (panel != null && panel.activeSelf) || (optionsPage != null && optionsPage.activeSelf);

    protected override void Start()
    {
        if (panel != null) panel.SetActive(false);
        if (optionsPage != null) optionsPage.SetActive(false);
    }

    public void Open()
    {
        if (optionsPage != null) optionsPage.SetActive(false);
        if (panel != null) panel.SetActive(true);
    }

    public void Close()
    {
        if (panel != null) panel.SetActive(false);
        if (optionsPage != null) optionsPage.SetActive(false);
    }

    public void BtnResume()
    {
        Close();
        resumeAsked = true;
    }

    public void BtnOptions()
    {
        if (panel != null) panel.SetActive(false);
        if (optionsPage != null) optionsPage.SetActive(true);
    }

    /// <summary>The options page went back (saved or not): the pause panel shows again.</summary>
    public void OptionsClosed() => Open();

    /// <summary>Leaving asks first, as the overlay's own leave button does.</summary>
    public void BtnLeave()
    {
        Close();
        overlay?.BtnLeave();
    }

    /// <summary>Whether RESUME was pressed since the last call: the player wants the mouse back.</summary>
    public bool TakeResume()
    {
        bool asked = resumeAsked;
        resumeAsked = false;
        return asked;
    }
}
