using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Input;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Ironvale.Desktop;

/// <summary>
/// Steps of <c>--act</c>, played one after another before the counted frames of a screenshot run: they
/// press the same buttons and HUD events a player would, and wait for the game to get there.
/// </summary>
public sealed class ScriptedActs
{
    /// <summary>Frames one step may take before the run gives up.</summary>
    public const int MaxFrames = 3600;
    /// <summary>Frames a button must have been pressable before a step presses it.</summary>
    private const int SettleFrames = 10;
    /// <summary>Frames "face" waits for an enemy in sight before it turns to the nearest one anywhere.</summary>
    private const int SightPatience = 600;
    private float lastTurnError;

    private readonly Queue<string> steps;
    private int waited;
    private int spawnTaps;
    private int frames;

    public ScriptedActs(IEnumerable<string> acts) => steps = new Queue<string>(acts);

    public bool Done => steps.Count == 0;

    /// <summary>Pictures the "picture" steps asked for so far; the window loop saves one when this grows.</summary>
    public int PicturesAsked { get; private set; }

    /// <summary>Where the <paramref name="n"/>th picture of a run goes: beside the final screenshot, numbered.</summary>
    public static string PicturePath(string screenshotPath, int n)
        => Path.Combine(Path.GetDirectoryName(screenshotPath) ?? "", $"{Path.GetFileNameWithoutExtension(screenshotPath)}-{n}.png");

    /// <summary>A step took too long (the level never came, or the soldier never spawned).</summary>
    public bool TimedOut => frames > MaxFrames;

    /// <summary>The step waiting, for the message of a timed-out run.</summary>
    public string Current => steps.Count > 0 ? steps.Peek() : "";

    public static bool IsValid(string act)
    {
        if (act is "spawn" or "capture" or "aim" or "fire" or "full" or "scores" or "face" or "touch" or "pause" or "room" or "joined"
            or "hit" or "hurt" or "killed" or "kill" or "lost" or "closescores" or "picture") return true;
        if (act.StartsWith("weapon=", StringComparison.Ordinal))
            return int.TryParse(act["weapon=".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int id) && WeaponTable.Get(id) != null;
        if (act.StartsWith("wait=", StringComparison.Ordinal))
            return int.TryParse(act["wait=".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= MaxFrames;
        if (act.StartsWith("press=", StringComparison.Ordinal)) return IsObjectName(act["press=".Length..]);
        if (act.StartsWith("choose=", StringComparison.Ordinal))
        {
            var parts = act["choose=".Length..].Split(':');
            return parts.Length == 2 && IsObjectName(parts[0]) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < 100;
        }
        return false;
    }

    private static bool IsObjectName(string name) => name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Plays the current step once this frame; <paramref name="capture"/> takes the mouse, and
    /// <paramref name="input"/> is this frame's input, which a step may add mouse motion to.
    /// </summary>
    public void Step(World world, InputState input, Action capture)
    {
        if (Done) return;
        frames++;
        string act = steps.Peek();
        if (Try(world, input, act, capture))
        {
            steps.Dequeue();
            waited = 0;
            frames = 0;
        }
    }

    private bool Try(World world, InputState input, string act, Action capture)
    {
        switch (act)
        {
            case "face":
                return TurnToNearestEnemy(world, input);
            case "capture":
                capture();
                return true;
            case "hit":
            {
                // Turn on the nearest enemy and fire until our own shot lands: the hit marker shows.
                var feedback = world.FindObjectOfType<FightFeedback>();
                if (feedback is { HitMarkerShown: true }) return true;
                TurnToNearestEnemy(world, input);
                var pc = LocalSoldier(world);
                var hud = world.FindObjectOfType<PlayerHUD>();
                if (pc != null && hud != null && pc.CurrentWeapon is { IsReady: true } && waited % 6 == 0)
                    world.Run(() => { hud.BtnFireState(true); hud.BtnFire(); hud.BtnFireState(false); });
                return false;
            }
            case "hurt":
                return world.FindObjectOfType<FightFeedback>() is { } hurt && hurt.ShooterMarks.Any();
            case "killed":
                return world.FindObjectOfType<FightFeedback>() is { DeathLine.Length: > 0 };
            case "kill":
                return world.FindObjectOfType<FightFeedback>() is { Kills.Count: > 0 };
            case "pause":
                input.KeysPressed.Add(Raylib_cs.KeyboardKey.Escape);
                return true;
            case "touch":
                // A finger on the open look half, as a player on a touch screen would: the touch layout comes up.
                input.Touches.Add(new TouchPoint(99, new System.Numerics.Vector2(input.ScreenWidth * 0.7f, input.ScreenHeight * 0.7f)));
                return true;
            case "spawn":
                return Spawned(world);
            case "aim":
            {
                var pc = LocalSoldier(world);
                var hud = world.FindObjectOfType<PlayerHUD>();
                if (pc == null || hud == null) return false;
                if (pc.IsScope) return true;
                // Only through the aim button a player has, which the HUD shows for a weapon with a scope.
                if (pc.CurrentWeapon is { IsReady: true } && hud.aimButton is { activeSelf: true } && waited++ % 30 == 0) world.Run(hud.BtnAim);
                return false;
            }
            case "fire":
            {
                var hud = world.FindObjectOfType<PlayerHUD>();
                if (!Spawned(world) || hud == null) return false;
                world.Run(() => { hud.BtnFireState(true); hud.BtnFire(); hud.BtnFireState(false); });
                return true;
            }
            case "full":
            {
                // Full and started, with every participant's team known here: the rules hand out the
                // teams at the start, so what a joiner guessed before is settled by then.
                var room = world.GetSystem<NetworkClient>().CurrentRoom;
                if (room == null || room.PlayerCount < room.MaxPlayers || world.FindObjectOfType<GameMode>() is not { MatchStarted: true }) return false;
                var handlers = world.FindObjectsOfType<NetworkPlayerHandler>();
                return handlers.Length == room.PlayerCount && handlers.All(h => h.Team != 0);
            }
            case "room":
            {
                // The room browser's first row that can be joined, clicked once it has stood for a few frames.
                var lobby = world.FindObjectOfType<Lobby>();
                var row = lobby?.roomListEntries.Select(e => e != null ? e.GetComponent<Button>() : null).FirstOrDefault(b => b != null && b.IsInteractable());
                if (row == null)
                {
                    waited = 0;
                    return false;
                }
                if (++waited < SettleFrames) return false;
                world.Run(row.onClick.Invoke);
                return true;
            }
            case "lost":
                // The connection to the room is gone under the match ("CONNECTION LOST").
                return world.FindObjectOfType<GameMode>() is { ConnectionLost: true };
            case "joined":
            {
                // In a match that has started, with this participant's team given.
                if (world.FindObjectOfType<GameMode>() is not { MatchStarted: true }) return false;
                var own = world.FindObjectOfType<NetworkGameManager>()?.localNetworkPlayerHandler;
                return own != null && own.Team != 0;
            }
            case "picture":
                PicturesAsked++;
                return true;
            case "closescores":
            {
                var board = world.FindObjectOfType<Scoreboard>();
                if (board != null) world.Run(board.CloseScoreboard);
                return true;
            }
            case "scores":
            {
                var board = world.FindObjectOfType<Scoreboard>();
                if (board == null) return false;
                if (board.scoreboardPanel is { activeSelf: true }) return true;
                world.Run(board.OpenScoreboard);
                return false;
            }
            default:
                if (act.StartsWith("press=", StringComparison.Ordinal))
                {
                    // A menu button by its object's name, once it has been shown and pressable for a few
                    // frames: a scene that has just opened may still rearrange its panels as it starts.
                    var button = world.Find(act["press=".Length..])?.GetComponent<Button>();
                    if (button == null || !button.IsInteractable())
                    {
                        waited = 0;
                        return false;
                    }
                    if (++waited < SettleFrames) return false;
                    world.Run(button.onClick.Invoke);
                    return true;
                }
                if (act.StartsWith("choose=", StringComparison.Ordinal))
                {
                    var parts = act["choose=".Length..].Split(':');
                    var dropdown = world.Find(parts[0])?.GetComponent<Dropdown>();
                    int index = int.Parse(parts[1], CultureInfo.InvariantCulture);
                    if (dropdown == null || index >= dropdown.options.Count) return false;
                    world.Run(() => dropdown.value = index);
                    return true;
                }
                if (act.StartsWith("weapon=", StringComparison.Ordinal))
                {
                    // Set in the level, for its next soldier: the menu on the way there gives a weapon that
                    // was never hired back to the carbine.
                    if (world.FindObjectOfType<NetworkGameManager>() == null) return false;
                    world.Settings.SetInt("PrimaryWeapon", int.Parse(act["weapon=".Length..], CultureInfo.InvariantCulture));
                    return true;
                }
                return ++waited >= int.Parse(act["wait=".Length..], CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Turns the local soldier with the mouse, as a player would (the mouse must be captured), towards
    /// the nearest soldier of the other team in sight, or after a while towards the nearest one at all;
    /// done once it points there (within a few degrees, or as the turn swings past).
    /// </summary>
    private bool TurnToNearestEnemy(World world, InputState input)
    {
        const float range = 45f;
        if (!Spawned(world))
        {
            // Killed while an earlier step waited: back in first, then the patience starts again.
            waited = 0;
            lastTurnError = 0f;
            return false;
        }
        var soldiers = world.FindObjectsOfType<NetworkPlayer>();
        var me = soldiers.FirstOrDefault(p => p.IsMine);
        int team = me?.PlayerHandler?.Team ?? 0;
        if (me == null || team == 0) return false;
        // The soldier's body turns, not always the networked object that carries it.
        var body = me.PlayerController?.transform ?? me.transform;
        var from = body.position;
        var up = System.Numerics.Vector3.UnitY;
        bool anyEnemy = waited++ > SightPatience;
        var enemy = world.Run(() => soldiers
            .Where(p => p.PlayerHandler is { Team: not 0 } h && h.Team != team
                        && (anyEnemy || (System.Numerics.Vector3.Distance(p.transform.position, from) < range
                                         && BotSenses.Clear(from + up * 1.6f, p.transform.position + up * 1.2f))))
            .OrderBy(p => System.Numerics.Vector3.DistanceSquared(p.transform.position, from)).FirstOrDefault());
        if (enemy == null) return false;
        var to = enemy.transform.position - from;
        var forward = body.forward;
        float wanted = MathF.Atan2(to.X, to.Z), facing = MathF.Atan2(forward.X, forward.Z);
        float error = (wanted - facing) * 180f / MathF.PI;
        error = (error + 540f) % 360f - 180f;
        bool swungPast = lastTurnError != 0f && MathF.Sign(error) != MathF.Sign(lastTurnError) && MathF.Abs(error) < 20f;
        lastTurnError = error;
        if (MathF.Abs(error) < 3f || swungPast) return true;
        float perPixel = DesktopControls.DegreesPerPixel * world.GetSystem<DesktopControls>().lookSensitivity;
        input.MouseDelta.X += Math.Clamp(error / perPixel, -60f, 60f);
        return false;
    }

    /// <summary>
    /// This copy has a soldier with its weapon ready; without one (before the first spawn, or killed while a step
    /// waited) it presses SPAWN now and then, as a player would, until it has.
    /// </summary>
    private bool Spawned(World world)
    {
        if (LocalSoldier(world) is { } pc)
        {
            spawnTaps = 0;
            return pc.CurrentWeapon is { IsReady: true };
        }
        var button = world.FindObjectOfType<LevelUI>()?.spawnBtn;
        if (button != null && button.IsInteractable() && spawnTaps++ % 30 == 0) world.Run(button.onClick.Invoke);
        return false;
    }

    private static PlayerController? LocalSoldier(World world)
    {
        foreach (var pc in world.FindObjectsOfType<PlayerController>())
            if (pc.IsLocalPlayer) return pc;
        return null;
    }
}
