/*
 * Start stores the node's resting local position, which SelectCameraShake and UpdateCameraShake
 * both measure from, so it has to run before them. Selecting a shake sets a first random target.
 * Each update then steps towards the target and, on nearing it, swaps it for the opposite extreme.
 */
namespace Brennic.Ironvale;

/// <summary>
/// Sways a node of the first-person view between the extremes of the selected shake, and moves the
/// first-person objects by the same offset, at a rate that follows the walking speed.
/// </summary>
public class CameraShake : Behaviour
{
    public Transform? fpsObjectsRoot;
    public List<CameraShakeData>? cameraShakeDatas;
    public CameraShakeData? CurrentShakeData { get; private set; }
    public Vector3 targetPosition;
    public Vector3 originalPosition;

    protected override void Start() => originalPosition = transform.localPosition;

    public void SelectCameraShake(string id)
    {
        if (cameraShakeDatas == null || cameraShakeDatas.Count == 0) return;
        CameraShakeData? data = null;
        foreach (var d in cameraShakeDatas)
            if (d != null && string.Equals(d.id, id, StringComparison.Ordinal)) { data = d; break; }
        // Selecting the current shake again changes nothing, so repeated calls do not re-roll the
        // target mid-sway.
        if (data == null || data == CurrentShakeData) return;
        CurrentShakeData = data;
        float rx = Rand.Range(-data.position.X, data.position.X);
        float ry = Rand.Range(-data.position.Y, data.position.Y);
        float rz = Rand.Range(-data.position.Z, data.position.Z);
        targetPosition = originalPosition + new Vector3(rx, ry, rz);
    }

    public void UpdateCameraShake(float speed)
    {
        var data = CurrentShakeData;
        if (data == null) return;
        // At zero speed the step is 0, so the view holds its place and the target does not flip.
        float step = Time.deltaTime * data.speed * speed;
        var p = MoveTowards(transform.localPosition, targetPosition, step);
        transform.localPosition = p;
        // Only the offset from rest is written, so this root sits at local zero when the view is
        // at rest.
        if (fpsObjectsRoot != null) fpsObjectsRoot.localPosition = p - originalPosition;
        if (Vector3.Distance(p, targetPosition) < step)
        {
            var a = data.position;
            targetPosition = new Vector3(
                Flip(targetPosition.X, originalPosition.X, a.X),
                Flip(targetPosition.Y, originalPosition.Y, a.Y),
                Flip(targetPosition.Z, originalPosition.Z, a.Z));
        }
    }

    /// <summary>
    /// With rest 1 and amplitude 0.2, a target of 1.1 becomes 0.8, then 1.2, then 0.8 again.
    /// </summary>
    private static float Flip(float target, float rest, float amplitude)
        => target - rest > 0f ? rest - amplitude : rest + amplitude;

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // Returning the target once it is within reach prevents overshoot and a division by zero
        // length.
        if (len <= maxDistance || len < 1e-9f) return target;
        return current + d / len * maxDistance;
    }
}
