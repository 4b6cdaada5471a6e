/*
 * Turns look and move input into a free camera on its own transform: Start takes the starting
 * angles from the transform, and each Update adds the input to yaw and pitch, rebuilds the
 * rotation and moves along the ground. It then refreshes whichever of the timer and status widgets
 * are set.
 */
using System.Globalization;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// Walks the demo level's camera about with the desktop's keys and mouse or the on-screen stick, runs
/// the round timer and shows the connection in the panel: a stand-in for the soldier of a real level.
/// </summary>
public sealed class DemoWalker : Behaviour
{
    public float speed = 4f;
    public VirtualJoystick? stick;
    public Text? status;
    public Image? timer;
    public Text? timerText;
    public float roundSeconds = 300f;
    private float yaw, pitch;

    protected override void Start()
    {
        var e = Rotation.ToEuler(transform.rotation);
        yaw = e.Y;
        // Maps 0 to 360 onto -180 to 180, so 350 becomes -10; left as 350, the clamp in Update
        // would snap it to 80.
        pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        var controls = gameObject.world.FindSystem<DesktopControls>();
        var move = controls is { active: true } ? controls.move : Vector2.Zero;
        // A moved stick replaces the keys; it does not add to them.
        if (stick != null && stick.value != Vector2.Zero) move = stick.value;
        if (controls is { active: true })
        {
            yaw += controls.look.X;
            pitch = Math.Clamp(pitch - controls.look.Y, -80f, 80f);
        }
        transform.rotation = Rotation.Euler(pitch, yaw, 0f);
        // Yaw alone steers the step, so looking up or down neither lifts nor slows the walk.
        var flat = Rotation.Euler(0f, yaw, 0f);
        var step = Vector3.Transform(new Vector3(move.X, 0f, move.Y), flat) * speed * Time.deltaTime;
        transform.position += step;

        float left = MathF.Max(0f, roundSeconds - Time.time);
        if (timer != null) timer.fillAmount = left / roundSeconds;
        if (timerText != null)
            timerText.text = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", (int)left / 60, (int)left % 60);
        if (status != null)
        {
            var net = gameObject.world.FindSystem<NetworkClient>();
            var room = net?.CurrentRoom;
            status.text = room != null
                ? $"{room.Name}\n{room.PlayerCount}/{room.MaxPlayers} soldiers, you are #{net!.LocalActorNumber}"
                : net != null && net.IsConnected ? "Connected, finding a room" : "Offline";
        }
    }
}
