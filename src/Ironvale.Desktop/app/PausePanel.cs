using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Ironvale.Desktop;

/// <summary>
/// The small panel Escape opens over a level: resume, or leave the match (the room is left and the
/// first scene comes back). It lives outside the scenes, on a canvas above every other.
/// </summary>
public sealed class PausePanel
{
    private readonly GameObject root;

    public PausePanel(World world, Action resume, Action leave)
    {
        root = world.Run(() =>
        {
            var go = new GameObject(world, "Pause");
            EngineObject.DontDestroyOnLoad(go);
            var canvas = go.AddComponent<Canvas>();
            canvas.sortingOrder = 1000;
            var shade = Child(go.transform, "Shade");
            shade.AddComponent<UIRect>().Stretch();
            shade.AddComponent<Image>().color = new Color(0.03f, 0.03f, 0.02f, 0.55f);
            var box = Child(shade.transform, "Box");
            box.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 220));
            box.AddComponent<Image>().color = new Color(0.12f, 0.11f, 0.08f, 0.95f);
            var title = Child(box.transform, "Title");
            title.AddComponent<UIRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(280, 40));
            var t = title.AddComponent<Text>();
            t.text = "PAUSED";
            t.fontSize = 30;
            t.bold = true;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = new Color(0.95f, 0.92f, 0.84f);
            t.raycastTarget = false;
            MakeButton(box.transform, "Resume", new Vector2(0, 10), new Color(0.36f, 0.4f, 0.26f), resume);
            MakeButton(box.transform, "Leave match", new Vector2(0, -55), new Color(0.55f, 0.2f, 0.16f), leave);
            go.SetActive(false);
            return go;
        });
    }

    public bool isOpen => root != null && root.activeSelf;

    public void Show() => root.SetActive(true);

    public void Hide() => root.SetActive(false);

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(parent.gameObject.world, name);
        go.transform.SetParent(parent, false);
        return go;
    }

    private static void MakeButton(Transform parent, string caption, Vector2 position, Color colour, Action click)
    {
        var go = Child(parent, caption);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(240, 48));
        go.AddComponent<Image>().color = colour;
        go.AddComponent<Button>().onClick.AddListener(() => click());
        var label = Child(go.transform, "Caption");
        label.AddComponent<UIRect>().Stretch();
        var t = label.AddComponent<Text>();
        t.text = caption;
        t.fontSize = 20;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = new Color(0.97f, 0.95f, 0.9f);
        t.raycastTarget = false;
    }

    /// <summary>
    /// In a level this is the level overlay's own leave button (the report after a finished match, else
    /// the menu); elsewhere it leaves any room and goes back to the first scene.
    /// </summary>
    public static void LeaveMatch(World world)
    {
        var overlay = world.FindObjectOfType<Brennic.Ironvale.LevelUI>();
        if (overlay != null)
        {
            world.Run(overlay.LeaveGame);
            return;
        }
        var client = world.FindSystem<NetworkClient>();
        if (client != null && client.InRoom) client.LeaveRoom();
        world.LoadScene(ClientContent.FirstScene);
    }
}
