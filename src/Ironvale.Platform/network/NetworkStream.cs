using System.Numerics;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// One snapshot of a view's state: written in order by the controlling participant, read in the
/// same order by the others. Values are int, float, bool, string, Vector3 or Quaternion.
/// </summary>
public sealed class NetworkStream
{
    private readonly List<object> values = new();
    private readonly List<ValuePrecision> precisions = new();
    private int readIndex;

    internal NetworkStream() { }

    public bool IsWriting { get; private set; }

    public bool IsReading => !IsWriting;

    public int Count => values.Count;

    internal IReadOnlyList<object> Values => values;

    internal IReadOnlyList<ValuePrecision> Precisions => precisions;

    internal void BeginWrite()
    {
        IsWriting = true;
        values.Clear();
        precisions.Clear();
        readIndex = 0;
    }

    internal void BeginRead(object[] received)
    {
        IsWriting = false;
        values.Clear();
        values.AddRange(received);
        readIndex = 0;
    }

    public void SendNext(object value) => SendNext(value, ValuePrecision.Exact);

    /// <summary>
    /// Writes a value that the readers only show, in its short form: a position to 1/128 m, a rotation
    /// to about a tenth of a degree, a float to half precision. Unchanged values cost nothing on the wire,
    /// and a value that moves by less than its precision is unchanged.
    /// </summary>
    public void SendNext(object value, ValuePrecision precision)
    {
        if (!IsWriting) throw new InvalidOperationException("The stream is being read, not written.");
        if (value == null || !ValueCodec.IsSupported(value.GetType()))
            throw new ArgumentException($"A {value?.GetType().Name ?? "null"} cannot travel in a stream.");
        if (values.Count >= ProtocolLimits.MaxValues) throw new InvalidOperationException($"A stream holds at most {ProtocolLimits.MaxValues} values.");
        values.Add(value);
        precisions.Add(precision);
    }

    public object ReceiveNext()
    {
        if (IsWriting) throw new InvalidOperationException("The stream is being written, not read.");
        if (readIndex >= values.Count) throw new InvalidOperationException("The stream has no more values.");
        return values[readIndex++];
    }

    /// <summary>The next value as T; a value of another type is an error of the sender.</summary>
    public T ReceiveNext<T>()
    {
        object v = ReceiveNext();
        if (v is T t) return t;
        throw new InvalidCastException($"Stream value {readIndex - 1} is a {v.GetType().Name}, not a {typeof(T).Name}.");
    }

    public object? PeekNext() => readIndex < values.Count ? values[readIndex] : null;

    /// <summary>Writes the field when writing, overwrites it from the stream when reading.</summary>
    public void Serialize(ref int value) { if (IsWriting) SendNext(value); else value = ReceiveNext<int>(); }

    public void Serialize(ref float value) { if (IsWriting) SendNext(value); else value = ReceiveNext<float>(); }

    public void Serialize(ref bool value) { if (IsWriting) SendNext(value); else value = ReceiveNext<bool>(); }

    public void Serialize(ref string value) { if (IsWriting) SendNext(value); else value = ReceiveNext<string>(); }

    public void Serialize(ref Vector3 value) { if (IsWriting) SendNext(value); else value = ReceiveNext<Vector3>(); }

    public void Serialize(ref Quaternion value) { if (IsWriting) SendNext(value); else value = ReceiveNext<Quaternion>(); }
}
