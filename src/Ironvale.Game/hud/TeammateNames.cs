using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The name of each teammate over their soldier, in the view of whichever camera shows the level (the
/// soldier's, the death camera, the spectator's), within <see cref="Range"/> metres; enemies get none,
/// so a uniform at range is never the only cue to hold fire.
/// </summary>
public class TeammateNames : Behaviour
{
    public const float Range = 80f;
    /// <summary>Above a standing soldier's head.</summary>
    public const float Height = 2.1f;

    public List<Text> labels = new();

    protected override void LateUpdate()
    {
        int used = 0;
        var cam = gameObject.world.ActiveCamera;
        var local = NetworkGameManager.Instance?.localNetworkPlayerHandler;
        if (cam != null && local != null && local.Team != 0)
        {
            foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
            {
                if (used >= labels.Count) break;
                var handler = soldier.PlayerHandler;
                if (soldier.IsMine || handler == null || handler == local || handler.Team != local.Team) continue;
                var head = soldier.transform.position + new Vector3(0f, Height, 0f);
                var p = cam.WorldToScreenPoint(head);
                // A teammate at arm's length needs no name, and its label would stand over the whole view.
                if (p.Z <= 3f || p.Z > Range) continue;
                float nx = p.X / Math.Max(1, cam.pixelWidth), ny = p.Y / Math.Max(1, cam.pixelHeight);
                if (nx is < 0f or > 1f || ny is < 0f or > 1f) continue;
                var label = labels[used++];
                label.text = handler.PlayerName;
                var rect = label.GetComponent<UIRect>();
                // Placed by the fraction of the screen, so it sits on the soldier whatever the window's size.
                if (rect != null) rect.Place(new Vector2(nx, ny), Vector2.Zero, new Vector2(240f, 24f), new Vector2(0.5f, 0f));
                if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
            }
        }
        for (int i = used; i < labels.Count; i++)
            if (labels[i].gameObject.activeSelf) labels[i].gameObject.SetActive(false);
    }
}
