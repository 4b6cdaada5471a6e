using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.UI;

/// <summary>
/// A choice among <see cref="options"/>, by index. A click opens a list of the options over the rest of
/// the canvas (built as ordinary UI objects, so it is drawn and hit like any other element); a click on
/// an entry selects it and closes the list, a press anywhere else closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int index;

    public List<OptionData> options { get; private set; } = new();

    public UIEvent<int> onValueChanged { get; private set; } = new();

    /// <summary>Shows the selected option's text.</summary>
    public Text? captionText;

    /// <summary>Height of one entry of the open list in layout units; 0 uses the dropdown's own height.</summary>
    public float itemHeight;
    public int itemFontSize = 14;
    public Color listColor = new(0.15f, 0.15f, 0.15f, 0.95f);
    public Color itemColor = new(0.25f, 0.25f, 0.25f);
    public Color itemTextColor = Color.white;

    /// <summary>The open list, or null when closed.</summary>
    public GameObject? listObject { get; private set; }

    public bool isExpanded => listObject != null;

    /// <summary>Index of the selected option, kept within the options (0 when there are none).</summary>
    public int value
    {
        get => index;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == index) { RefreshShownValue(); return; }
        index = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(index);
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = index < options.Count ? options[index].text : "";
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        index = 0;
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide();
        else Show();
    }

    public void Show()
    {
        if (isExpanded || !IsInteractable() || options.Count == 0) return;
        var ui = gameObject.world.GetSystem<UISystem>();
        var canvas = GetComponentInParent<Canvas>();
        var own = GetComponent<UIRect>();
        if (canvas == null || own == null) return;
        var r = own.LayoutRect();
        float h = itemHeight > 0 ? itemHeight : r.height;
        float total = h * options.Count;
        bool below = r.yMin - total >= 0 || r.yMax + total > canvas.LayoutRect().height;

        var list = new GameObject(gameObject.world, name + " List");
        list.transform.SetParent(canvas.transform, false);
        var listRect = list.AddComponent<UIRect>();
        listRect.Place(Vector2.Zero, below ? new Vector2(r.x, r.yMin) : new Vector2(r.x, r.yMax),
            new Vector2(r.width, total), below ? new Vector2(0, 1) : Vector2.Zero);
        list.AddComponent<Image>().color = listColor;

        for (int i = 0; i < options.Count; i++)
        {
            int choice = i;
            var item = new GameObject(gameObject.world, $"Item {i}: {options[i].text}");
            item.transform.SetParent(list.transform, false);
            var itemRect = item.AddComponent<UIRect>();
            itemRect.Place(new Vector2(0, 1), new Vector2(0, -h * i), new Vector2(r.width, h), new Vector2(0, 1));
            item.AddComponent<Image>().color = i == index ? Color.Lerp(itemColor, Color.white, 0.25f) : itemColor;
            item.AddComponent<Button>().onClick.AddListener(() => { value = choice; Hide(); });

            var label = new GameObject(gameObject.world, "Label");
            label.transform.SetParent(item.transform, false);
            label.AddComponent<UIRect>().Stretch(8, 0, 8, 0);
            var text = label.AddComponent<Text>();
            text.text = options[i].text;
            text.fontSize = itemFontSize;
            text.color = itemTextColor;
            text.alignment = TextAnchor.MiddleLeft;
            text.raycastTarget = false;
        }
        listObject = list;
        ui.OpenPopup(this);
    }

    public void Hide()
    {
        var list = listObject;
        listObject = null;
        gameObject.world.FindSystem<UISystem>()?.ClosePopup(this);
        if (list == null) return;
        list.SetActive(false);
        Destroy(list);
    }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        listObject = null;
        options = new List<OptionData>(options);
        onValueChanged = onValueChanged.Copy();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
