namespace Ironvale.Platform.Network;

/// <summary>
/// A component whose state travels in its view's stream. On the controlling participant the
/// stream is writing; everywhere else it is reading, in the same order.
/// </summary>
public interface IStreamObserver
{
    void OnSerializeView(NetworkStream stream, NetworkMessageInfo info);
}
