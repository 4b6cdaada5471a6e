namespace Brennic.Ironvale;

/// <summary>
/// Where the own soldier has been over the last <see cref="ShotTolerances.TrailSeconds"/>, once a frame:
/// another participant's shot is judged against where this soldier was when that shooter saw it.
/// </summary>
public sealed class SoldierTrail
{
    // A frame rate of 240 fills a second; slower frames leave room.
    private const int Capacity = 256;

    private readonly (float Time, Vector3 Position)[] samples = new (float, Vector3)[Capacity];
    private int start;
    private int count;

    public int Count => count;

    public void Record(float time, Vector3 position)
    {
        if (count > 0 && samples[(start + count - 1) % Capacity].Time == time) count--;
        if (count == Capacity) { start = (start + 1) % Capacity; count--; }
        samples[(start + count) % Capacity] = (time, position);
        count++;
        while (count > 1 && time - samples[start].Time > ShotTolerances.TrailSeconds)
        {
            start = (start + 1) % Capacity;
            count--;
        }
    }

    /// <summary>The recorded positions, newest first.</summary>
    public IEnumerable<Vector3> NewestFirst()
    {
        for (int i = count - 1; i >= 0; i--) yield return samples[(start + i) % Capacity].Position;
    }
}
