using Ironvale.Platform.Cloud;
using Ironvale.Platform.SignIn;

namespace Brennic.Ironvale;

/// <summary>The sign-in and cloud clients of the world being stepped; null when the program has none.</summary>
public static class Services
{
    public static ISignInService? SignIn => World.Current?.FindSystem<ISignInService>();

    public static ICloudService? Cloud => World.Current?.FindSystem<ICloudService>();

    public static bool IsAuthenticated => SignIn?.IsAuthenticated == true;

    public static bool IsCloudLoggedIn => Cloud?.IsClientLoggedIn() == true;
}
