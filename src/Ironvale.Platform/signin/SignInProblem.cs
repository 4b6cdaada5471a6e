namespace Ironvale.Platform.SignIn;

/// <summary>Why this device cannot sign in at all, in words for the player: what is wrong and what to do.</summary>
public sealed record SignInProblem(string Summary, string Advice);
