namespace Brennic.Ironvale;

/// <summary>What the game asks of the program around it: open a web page, end the program.</summary>
public interface IPlatformApp
{
    void OpenURL(string url);

    void Quit();
}
