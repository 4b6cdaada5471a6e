namespace Brennic.Ironvale;

/// <summary>What the game asks of the program around it: open a web page, end the program, stand in for lost servers.</summary>
public interface IPlatformApp
{
    void OpenURL(string url);

    void Quit();

    /// <summary>
    /// The servers this copy used stopped answering (another copy that ran them has quit): this copy
    /// starts its own where they were, when it may. True when servers answer there now.
    /// </summary>
    bool RestoreServers();
}
