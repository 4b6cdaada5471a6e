namespace Ironvale.Platform.UI;

/// <summary>One entry of a dropdown.</summary>
public sealed record OptionData(string text, string? image = null);
