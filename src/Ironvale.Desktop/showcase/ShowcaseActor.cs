/*
 * Start hands weapon and stance to the body's TPSController once; Update then feeds it movement,
 * an aim point and timed shots, and does nothing without a controller.
 */
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>Drives one showcase soldier's body the way the network does for a remote one: weapon, stance, walking, shots.</summary>
public sealed class ShowcaseActor : Behaviour
{
    /// <summary>
    /// Weapon and stance are read only in Start, so set them before it runs; move and firing are
    /// read every frame.
    /// </summary>
    public int weapon = 3;
    public Vector2 move;
    public FigureStance stance;
    public bool firing;

    private TPSController? tps;
    private float nextShot;

    protected override void Start()
    {
        tps = GetComponentInChildren<TPSController>();
        if (tps == null) return;
        tps.Init(false);
        tps.SelectWeapon(weapon);
        if (stance == FigureStance.Crouching) tps.UpdateCrouchParam(true);
        if (stance == FigureStance.Prone) tps.UpdateProneParam(true);
        nextShot = 0.2f;
    }

    protected override void Update()
    {
        if (tps == null) return;
        tps.UpdateMovementParams(move);
        tps.SetIKTarget(transform.position + transform.forward * 20f + Vector3.UnitY * 1.2f);
        if (!firing) return;
        nextShot -= Time.deltaTime;
        if (nextShot > 0f) return;
        // Restarting from 0.6 drops any overshoot: with 0.25 s frames the shots come 0.75 s apart.
        nextShot = 0.6f;
        tps.Fire();
    }
}
