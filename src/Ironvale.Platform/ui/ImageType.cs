namespace Ironvale.Platform.UI;

public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,
    /// <summary>Only <see cref="Image.fillAmount"/> of the rectangle, along <see cref="Image.fillMethod"/>.</summary>
    Filled,
}
