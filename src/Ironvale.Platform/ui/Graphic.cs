using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>Something the renderer draws in a UI rectangle, and that the pointer query can hit.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Hit by the pointer query. Decorations over touch zones turn this off so they do not block them.</summary>
    public bool raycastTarget = true;

    public UIRect? uiRect => GetComponent<UIRect>();

    protected internal override void Awake()
    {
        if (GetComponent<UIRect>() == null) gameObject.AddComponent<UIRect>();
    }
}
