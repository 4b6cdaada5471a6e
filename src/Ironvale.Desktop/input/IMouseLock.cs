namespace Ironvale.Desktop;

/// <summary>Hides the cursor and locks it to the window for mouse look, and gives it back.</summary>
public interface IMouseLock
{
    bool MouseCaptured { get; }
    void CaptureMouse();
    void ReleaseMouse();
}
