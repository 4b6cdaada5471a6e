using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>A bomb site of a search-and-destroy level. Its arming and defusing come with that mode.</summary>
public class BombSite : NetworkBehaviour
{
}
