/*
 * Selects which TransportEvent fields matter: Data, or Cause and Reason for Disconnected.
 */
namespace Ironvale.Platform.Network;

public enum TransportEventKind { Connected, Data, Disconnected }
